using System.Globalization;

namespace Platform.Ui;

/// <summary>
/// A component showing a value between 0 and <see cref="Max"/>: its child "bar" is as wide as the
/// value's share of the bar's full width, and its child "title" (a text field), when the definition
/// gives a title format, shows the percentage.
/// </summary>
public sealed class UiProgressBar : UiComponent
{
    private const string BarChild = "bar";
    private const string TitleChild = "title";

    private UiElement? _bar;
    private UiText? _title;
    private float _barFullWidth;
    private double _value;
    private double _max = 100;

    public double Value
    {
        get => _value;
        set
        {
            if (!double.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the value must be a finite number");
            _value = value;
            Refresh();
        }
    }

    /// <summary>The value of a full bar; above 0.</summary>
    public double Max
    {
        get => _max;
        set
        {
            if (!double.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "the maximum must be above 0");
            _max = value;
            Refresh();
        }
    }

    /// <summary>Format of the title, {0} = the percentage rounded to a whole number; null leaves the title alone.</summary>
    public string? TitleFormat { get; set; }

    /// <summary>The share shown, 0 to 1.</summary>
    public double Fraction => Math.Clamp(_value / _max, 0, 1);

    /// <summary>The element stretched to the value, or null.</summary>
    public UiElement? Bar => _bar;

    internal void Setup(double value, double max, string? titleFormat)
    {
        _bar = GetChild(BarChild);
        _title = GetChild(TitleChild) as UiText;
        _barFullWidth = _bar?.Width ?? 0;
        TitleFormat = titleFormat;
        _max = max > 0 && double.IsFinite(max) ? max : 100;
        _value = double.IsFinite(value) ? value : 0;
        Refresh();
    }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        // The full bar follows the component as its anchors say; measure it at full width again.
        if (_bar != null && _bar.AnchorX == UiAnchor.Stretch)
            _barFullWidth += Width - oldWidth;
        base.OnSizeChanged(oldWidth, oldHeight);
        Refresh();
    }

    private void Refresh()
    {
        if (_bar != null)
            _bar.Width = (float)(_barFullWidth * Fraction);
        if (_title != null && TitleFormat != null)
            _title.Text = string.Format(CultureInfo.InvariantCulture, TitleFormat, Math.Round(Fraction * 100));
    }
}
