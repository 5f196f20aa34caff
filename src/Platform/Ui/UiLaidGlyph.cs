using Platform.Rendering;

namespace Platform.Ui;

/// <summary>A character placed by the text layout: x from the start of its line, in design units.</summary>
internal struct UiLaidGlyph
{
    public int Codepoint;

    /// <summary>The font that draws it (the field's own or a fallback that has the character); null without fonts.</summary>
    public UiFont? Font;

    public float X;

    public float Advance;

    public int Line;

    public Color32 Color;

    public int Link;

    public bool IsSpace;
}
