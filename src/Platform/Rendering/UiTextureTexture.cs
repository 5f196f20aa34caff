using Platform.Ui;

namespace Platform.Rendering;

/// <summary>A UI package texture as a texture materials can sample; one per UI texture, brought up to date when bound.</summary>
internal sealed class UiTextureTexture : Texture
{
    private readonly UiTexture _source;

    public UiTextureTexture(UiTexture source)
        : base(source.Name) => _source = source;

    public override int Width => _source.Width;

    public override int Height => _source.Height;

    internal override TextureHandle Handle => _source.IsDisposed ? TextureHandle.None : _source.Bind();
}
