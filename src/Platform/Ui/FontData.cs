namespace Platform.Ui;

/// <summary>A text component's font settings: the font and how the text is laid out with it.</summary>
public sealed class FontData
{
    public UiFont? font;
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public bool bestFit;
    public int minSize = 10;
    public int maxSize = 40;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool alignByGeometry;
    public bool richText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;

    /// <summary>The engine's default settings: no font (the built-in one), 14, upper left, wrapping, truncating.</summary>
    public static FontData defaultFontData => new();
}
