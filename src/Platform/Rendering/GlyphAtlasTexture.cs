using Platform.Ui;

namespace Platform.Rendering;

/// <summary>The UI's glyph atlas as a texture materials can sample (alpha is the coverage); brought up to date when bound.</summary>
internal sealed class GlyphAtlasTexture : Texture
{
    public static GlyphAtlasTexture Instance { get; } = new();

    private GlyphAtlasTexture()
        : base("GlyphAtlas")
    {
    }

    public override int Width => UiGlyphAtlas.Width;

    public override int Height => UiFonts.Atlas.Height;

    internal override TextureHandle Handle => UiFonts.Atlas.Bind();
}
