namespace Platform.Ui;

/// <summary>
/// A rasterised character in the glyph atlas: its rectangle in the atlas (pixels) and where that
/// rectangle sits relative to the pen on the baseline. An empty glyph (no ink) has a zero size.
/// </summary>
internal readonly record struct UiGlyph(int X, int Y, int Width, int Height, int Left, int Top)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
