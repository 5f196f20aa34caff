using System.Numerics;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>Everything a <see cref="TextGenerator"/> lays out by; a value reused between calls.</summary>
public struct TextGenerationSettings
{
    public UiFont? font;
    public Color32 color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;

    /// <summary>Width and height of the rectangle the text is laid out in.</summary>
    public Vector2 generationExtents;

    /// <summary>The rectangle's pivot (0..1): local (0, 0) is at this point of the rectangle.</summary>
    public Vector2 pivot;

    public bool generateOutOfBounds;
}
