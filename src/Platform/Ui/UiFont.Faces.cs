namespace Platform.Ui;

/// <summary>The faces of a font's family that draw its bold, italic and bold italic styles.</summary>
public sealed partial class UiFont
{
    private UiFont? _bold;
    private UiFont? _italic;
    private UiFont? _boldItalic;

    /// <summary>
    /// Names the face of this font's family that draws <paramref name="style"/> (a bold, italic or bold
    /// italic file); null forgets it. A style without its own face is drawn from the nearest face made bold
    /// or slanted by the rasteriser (<see cref="FaceFor"/>).
    /// </summary>
    public void SetStyleFace(FontStyle style, UiFont? face)
    {
        if (face == this)
            face = null;
        switch (style)
        {
            case FontStyle.Bold: _bold = face; break;
            case FontStyle.Italic: _italic = face; break;
            case FontStyle.BoldAndItalic: _boldItalic = face; break;
            default: throw new ArgumentOutOfRangeException(nameof(style), "the regular face is the font itself");
        }
        UiFonts.NoteLoaded();
    }

    /// <summary>The face set for <paramref name="style"/>, or null.</summary>
    public UiFont? GetStyleFace(FontStyle style) => style switch
    {
        FontStyle.Bold => _bold,
        FontStyle.Italic => _italic,
        FontStyle.BoldAndItalic => _boldItalic,
        _ => null,
    };

    /// <summary>
    /// The face that draws <paramref name="style"/> and, in <paramref name="synthetic"/>, the part of the
    /// style that face lacks and the rasteriser adds: bold italic takes its own face, else the bold face
    /// slanted, else the italic face made bold, else this font with both.
    /// </summary>
    internal UiFont FaceFor(FontStyle style, out FontStyle synthetic)
    {
        synthetic = FontStyle.Normal;
        switch (style)
        {
            case FontStyle.Bold:
                if (_bold != null)
                    return _bold;
                break;
            case FontStyle.Italic:
                if (_italic != null)
                    return _italic;
                break;
            case FontStyle.BoldAndItalic:
                if (_boldItalic != null)
                    return _boldItalic;
                if (_bold != null)
                {
                    synthetic = FontStyle.Italic;
                    return _bold;
                }
                if (_italic != null)
                {
                    synthetic = FontStyle.Bold;
                    return _italic;
                }
                break;
            default:
                return this;
        }
        synthetic = style;
        return this;
    }
}
