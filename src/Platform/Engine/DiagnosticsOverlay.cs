using System.Globalization;
using Platform.Rendering;

namespace Platform.Engine;

/// <summary>
/// A developer overlay drawn above everything: the frame's figures from <see cref="FrameProfiler"/>
/// (frame time, draw calls instanced and single, live objects, HUD elements, bytes allocated, Lua memory,
/// the time of each pass, averaged over the profiler's ring), scene counts and the tail of the engine's
/// log. F3 shows or hides it. Hidden, it costs nothing per frame; shown, it writes its figure lines
/// anew only every <see cref="RefreshFrames"/> frames, so the frames between allocate nothing.
/// </summary>
public sealed class DiagnosticsOverlay : IDrawer
{
    /// <summary>Frames between two refreshes of the figure lines (four times a second at 60 Hz).</summary>
    public const int RefreshFrames = 15;

    private const int FontSize = 16;
    private const int LineHeight = 19;
    private const int Margin = 8;
    private const int FigureLineCount = 5;
    private static readonly Color32 _panel = new(0, 0, 0, 170);
    private static readonly Color32 _heading = new(120, 230, 140, 255);
    private static readonly Color32 _text = new(235, 235, 235, 255);

    private readonly string[] _tail = new string[EngineLog.TailCapacity];
    private readonly string?[] _fittedFrom = new string?[EngineLog.TailCapacity];
    private readonly string[] _fitted = new string[EngineLog.TailCapacity];
    private readonly int[] _fittedWidth = new int[EngineLog.TailCapacity];
    private readonly string[] _figures = new string[FigureLineCount];
    private int _refreshedAt = -RefreshFrames;

    public static DiagnosticsOverlay Instance { get; } = new();

    public bool Visible { get; set; }

    /// <summary>Most log lines shown under the headings (the whole tail that fits by default).</summary>
    public int MaxLogLines { get; set; } = int.MaxValue;

    public int DrawOrder => DrawOrders.Overlay;

    /// <summary>The figure lines as last written (for tests and screenshots' descriptions).</summary>
    public IReadOnlyList<string> FigureLines => _figures;

    /// <summary>Writes the figure lines at the next draw (a new engine run starts its frames from 1 again).</summary>
    internal void Restart() => _refreshedAt = -RefreshFrames;

    public void Draw()
    {
        if (!Visible)
            return;
        var width = ScreenFacts.Width;
        var height = ScreenFacts.Height;
        var frame = GameTime.FrameCount;
        if (frame - _refreshedAt >= RefreshFrames || frame < _refreshedAt)
        {
            WriteFigures();
            _refreshedAt = frame;
        }

        var headings = FigureLineCount;
        var maxLines = Math.Max(1, (height - 2 * Margin) / LineHeight - headings);
        var tailCount = EngineLog.CopyTail(_tail);
        var shown = Math.Min(Math.Min(tailCount, maxLines), Math.Max(0, MaxLogLines));
        Graphics.DrawRectangle(0, 0, width, Margin * 2 + LineHeight * (shown + headings), _panel);

        var y = Margin;
        for (var i = 0; i < FigureLineCount; i++)
        {
            Graphics.DrawText(_figures[i], Margin, y, FontSize, _heading);
            y += LineHeight;
        }
        for (var i = tailCount - shown; i < tailCount; i++)
        {
            Graphics.DrawText(Fitted(i, width - 2 * Margin), Margin, y, FontSize, _text);
            y += LineHeight;
        }
    }

    /// <summary>Writes the figure lines from the profiler's averages (and the newest frame's number).</summary>
    private void WriteFigures()
    {
        var average = FrameProfiler.Smoothed;
        var last = FrameProfiler.Last;
        var work = average.FrameMilliseconds - average.Milliseconds(FramePass.Swap);
        // Frames per wall-clock second, from the frames' own length (a fixed step would always say its own rate).
        var fps = average.FrameMilliseconds > 0 ? 1000.0 / average.FrameMilliseconds : 0;
        _figures[0] = string.Create(CultureInfo.InvariantCulture, $"frame {average.FrameMilliseconds:F2} ms  work {work:F2}  fps {fps:F0}  #{last.Frame}  Lua {last.LuaMemoryBytes / 1024.0:F0} KB");
        _figures[1] = string.Create(CultureInfo.InvariantCulture, $"draws {average.DrawCalls}: {average.InstancedDrawCalls} instanced, {average.SingleDrawCalls} single  alloc {average.AllocatedBytes} B (last {last.AllocatedBytes})");
        _figures[2] = string.Create(CultureInfo.InvariantCulture, $"objects {average.BattleObjects} battle, {average.InstancedMembers} grouped  HUD {average.HudElements}  scene {SceneWorld.ObjectCount}");
        _figures[3] = string.Create(CultureInfo.InvariantCulture, $"ms pre {average.Milliseconds(FramePass.ObjectsPreUpdate):F2} lua {average.Milliseconds(FramePass.Scripts):F2} obj {average.Milliseconds(FramePass.ObjectsUpdate):F2} grp {average.Milliseconds(FramePass.InstancedGroups):F2} mesh {average.Milliseconds(FramePass.DrawMeshes):F2} late {average.Milliseconds(FramePass.LateScripts):F2}");
        _figures[4] = string.Create(CultureInfo.InvariantCulture, $"ms hud {average.Milliseconds(FramePass.Hud):F2} draw {average.Milliseconds(FramePass.Draw):F2} swap {average.Milliseconds(FramePass.Swap):F2} other {average.OtherMilliseconds:F2}   log (F3 hides)");
    }

    /// <summary>Log line <paramref name="index"/> of the tail cut to <paramref name="width"/>, kept while the line stays.</summary>
    private string Fitted(int index, int width)
    {
        var source = _tail[index];
        if (!ReferenceEquals(_fittedFrom[index], source) || _fittedWidth[index] != width)
        {
            _fittedFrom[index] = source;
            _fittedWidth[index] = width;
            _fitted[index] = Fit(source, width);
        }
        return _fitted[index];
    }

    /// <summary>The first line of <paramref name="text"/>, cut with "..." to <paramref name="width"/> pixels at the overlay's font size.</summary>
    internal static string Fit(string text, int width)
    {
        var firstLine = text.AsSpan();
        var newline = firstLine.IndexOfAny('\r', '\n');
        var line = newline >= 0 ? text[..newline] : text;
        if (Graphics.MeasureText(line, FontSize) <= width)
            return line;
        var low = 0;
        var high = line.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (Graphics.MeasureText(line[..mid] + "...", FontSize) <= width)
                low = mid;
            else
                high = mid - 1;
        }
        return line[..low] + "...";
    }
}
