using Platform.Rendering;

namespace Platform.Ui;

/// <summary>A filled rectangle with an optional border drawn inside its edge; touchable by default, so it blocks touches to what lies below.</summary>
public sealed class UiRect : UiElement
{
    public UiRect()
        : base(touchable: true)
    {
    }

    public Color32 Color { get; set; } = Color32.White;

    public Color32 LineColor { get; set; } = Color32.Transparent;

    public float LineWidth { get; set; }

    internal override void Render(in UiDrawState state, UiPainter painter)
    {
        var line = Math.Min(LineWidth, Math.Min(Width, Height) / 2);
        if (line <= 0 || LineColor.A == 0)
        {
            painter.Fill(state, 0, 0, Width, Height, Color);
            return;
        }
        painter.Fill(state, line, line, Width - 2 * line, Height - 2 * line, Color);
        painter.Fill(state, 0, 0, Width, line, LineColor);
        painter.Fill(state, 0, Height - line, Width, line, LineColor);
        painter.Fill(state, 0, line, line, Height - 2 * line, LineColor);
        painter.Fill(state, Width - line, line, line, Height - 2 * line, LineColor);
    }
}
