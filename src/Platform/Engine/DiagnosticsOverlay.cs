using System.Globalization;
using System.Text;
using Platform.Rendering;

namespace Platform.Engine;

/// <summary>
/// A developer overlay drawn above everything: frame time, draw calls, scene counts and the tail of the
/// engine's log. F3 shows or hides it. Hidden, it costs nothing per frame.
/// </summary>
public sealed class DiagnosticsOverlay : IDrawer
{
    private const int FontSize = 16;
    private const int LineHeight = 19;
    private const int Margin = 8;
    private static readonly Color32 _panel = new(0, 0, 0, 170);
    private static readonly Color32 _heading = new(120, 230, 140, 255);
    private static readonly Color32 _text = new(235, 235, 235, 255);

    private readonly string[] _tail = new string[EngineLog.TailCapacity];
    private readonly StringBuilder _line = new();
    private float _averageMilliseconds;

    public static DiagnosticsOverlay Instance { get; } = new();

    public bool Visible { get; set; }

    /// <summary>Most log lines shown under the headings (the whole tail that fits by default).</summary>
    public int MaxLogLines { get; set; } = int.MaxValue;

    public int DrawOrder => DrawOrders.Overlay;

    public void Draw()
    {
        if (!Visible)
            return;
        var width = ScreenFacts.Width;
        var height = ScreenFacts.Height;
        var frameMilliseconds = FrameLoop.LastFrameWorkSeconds * 1000f;
        _averageMilliseconds = _averageMilliseconds <= 0 ? frameMilliseconds : _averageMilliseconds * 0.95f + frameMilliseconds * 0.05f;
        var delta = GameTime.UnscaledDeltaTime;

        var maxLines = Math.Max(1, (height - 2 * Margin) / LineHeight - 3);
        var tailCount = EngineLog.CopyTail(_tail);
        var shown = Math.Min(Math.Min(tailCount, maxLines), Math.Max(0, MaxLogLines));
        Graphics.DrawRectangle(0, 0, width, Margin * 2 + LineHeight * (shown + 3), _panel);

        var y = Margin;
        _line.Clear().Append(CultureInfo.InvariantCulture, $"frame {frameMilliseconds:F2} ms (avg {_averageMilliseconds:F2})  fps {(delta > 0 ? 1f / delta : 0f):F0}");
        Graphics.DrawText(_line.ToString(), Margin, y, FontSize, _heading);
        y += LineHeight;
        _line.Clear().Append(CultureInfo.InvariantCulture, $"draw calls {Graphics.DrawCallsLastFrame} ({Graphics.InstancedDrawCallsLastFrame} instanced)  objects {SceneWorld.ObjectCount}  components {SceneWorld.ComponentCount}  frame #{GameTime.FrameCount}");
        Graphics.DrawText(_line.ToString(), Margin, y, FontSize, _heading);
        y += LineHeight;
        Graphics.DrawText("log (F3 hides)", Margin, y, FontSize, _heading);
        y += LineHeight;
        for (var i = tailCount - shown; i < tailCount; i++)
        {
            Graphics.DrawText(Fit(_tail[i], width - 2 * Margin), Margin, y, FontSize, _text);
            y += LineHeight;
        }
    }

    private static string Fit(string text, int width)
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
