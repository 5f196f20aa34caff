namespace Platform.Ui;

/// <summary>Requested style of a text; a font without the style draws its regular face.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
