using Platform.Rendering;

namespace Platform.Engine;

/// <summary>
/// A one-line notice in the top right corner, above the diagnostics overlay and drawn whether the overlay
/// shows or not, for a few seconds of unscaled game time ("Reloaded battle.hud"). A new notice replaces
/// the one showing. Main thread only; with no notice showing it costs one comparison per frame.
/// </summary>
public sealed class DiagnosticsBanner : IDrawer
{
    /// <summary>Seconds a notice stays when no length is given.</summary>
    public const float DefaultSeconds = 4f;

    // The overlay's font size, so DiagnosticsOverlay.Fit measures as this draws.
    private const int FontSize = 16;
    private const int Padding = 6;
    private const int Margin = 8;
    private static readonly Color32 _panel = new(20, 20, 20, 215);
    private static readonly Color32 _notice = new(255, 220, 110, 255);
    private static readonly Color32 _warning = new(255, 120, 110, 255);

    private string? _text;
    private string? _fitted;
    private int _fittedWidth;
    private bool _isWarning;
    private float _shownAt;
    private float _seconds;

    public static DiagnosticsBanner Instance { get; } = new();

    public int DrawOrder => DrawOrders.Overlay + 1;

    /// <summary>The notice showing now, or null.</summary>
    public string? Text => IsShowing ? _text : null;

    /// <summary>Whether the notice showing is a warning (drawn in red).</summary>
    public bool IsWarning => IsShowing && _isWarning;

    private bool IsShowing
    {
        get
        {
            if (_text == null)
                return false;
            var age = GameTime.UnscaledTime - _shownAt;
            // A new engine run restarts the clock: a notice from before it has gone.
            return age >= 0 && age < _seconds;
        }
    }

    /// <summary>Shows <paramref name="text"/> (first line only) for <paramref name="seconds"/> of unscaled time.</summary>
    public void Show(string text, bool warning = false, float seconds = DefaultSeconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        MainThread.Assert("Showing a diagnostics notice");
        var newline = text.AsSpan().IndexOfAny('\r', '\n');
        _text = newline >= 0 ? text[..newline] : text;
        _fitted = null;
        _isWarning = warning;
        _shownAt = GameTime.UnscaledTime;
        _seconds = seconds > 0 ? seconds : DefaultSeconds;
    }

    /// <summary>Takes the notice down at once.</summary>
    public void Clear() => _text = null;

    public void Draw()
    {
        if (!IsShowing)
            return;
        var room = ScreenFacts.Width - 2 * Margin - 2 * Padding;
        if (room <= 0)
            return;
        if (_fitted == null || _fittedWidth != room)
        {
            _fitted = DiagnosticsOverlay.Fit(_text!, room);
            _fittedWidth = room;
        }
        var width = Graphics.MeasureText(_fitted, FontSize) + 2 * Padding;
        var x = ScreenFacts.Width - Margin - width;
        Graphics.DrawRectangle(x, Margin, width, FontSize + 2 * Padding, _panel);
        Graphics.DrawText(_fitted, x + Padding, Margin + Padding, FontSize, _isWarning ? _warning : _notice);
    }
}
