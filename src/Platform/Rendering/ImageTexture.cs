using Platform.Assets;
using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// A texture made from RGBA pixels (4 bytes per pixel, rows from the top), uploaded to the running
/// engine's backend when made. <see cref="Destroy"/> frees it; the engine's stop frees it with its backend.
/// </summary>
public sealed class ImageTexture : Texture
{
    private TextureHandle _handle;

    public ImageTexture(string name, int width, int height, ReadOnlySpan<byte> rgba, FilterMode filter = FilterMode.Bilinear)
        : base(name)
    {
        MainThread.Assert("Making a texture");
        FilterMode = filter;
        Owner = Graphics.Backend;
        _handle = Owner.CreateTexture(width, height, rgba, filter == FilterMode.Bilinear);
        Width = width;
        Height = height;
    }

    public override int Width { get; }

    public override int Height { get; }

    internal IGraphicsBackend? Owner { get; private set; }

    internal override TextureHandle Handle => Owner != null && Owner == Graphics.CurrentBackend ? _handle : TextureHandle.None;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextureAsset, ImageTexture> _ofAssets = new();

    /// <summary>
    /// The texture of a texture asset, made on first request and then the same object for as long as the
    /// asset lives (materials cached by texture keep sharing it); null when the bytes do not decode.
    /// </summary>
    public static ImageTexture? ForAsset(TextureAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (_ofAssets.TryGetValue(asset, out var cached) && cached.Owner == Graphics.CurrentBackend)
            return cached;
        var made = FromAsset(asset);
        if (made != null)
            _ofAssets.AddOrUpdate(asset, made);
        return made;
    }

    /// <summary>
    /// Decodes a texture asset's PNG bytes and uploads them; null with a log line when the bytes do not
    /// decode. The asset's "filter" metadata value "point" asks for nearest-texel sampling, its "wrap"
    /// value "repeat" for a repeating texture.
    /// </summary>
    public static ImageTexture? FromAsset(TextureAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!Ui.UiImageDecoder.TryDecode(asset.Bytes.ToArray(), out var width, out var height, out var rgba, out var reason))
        {
            EngineLog.Error("Texture " + asset.Name + " does not decode: " + reason);
            return null;
        }
        var point = asset.Metadata.TryGetValue("filter", out var filter) && filter == "point";
        var texture = new ImageTexture(asset.Name, width, height, rgba, point ? FilterMode.Point : FilterMode.Bilinear);
        if (asset.Metadata.TryGetValue("wrap", out var wrap) && wrap == "repeat")
            texture.WrapMode = WrapMode.Repeat;
        return texture;
    }

    private protected override void ApplyWrapMode()
    {
        if (Handle.IsValid)
            Owner!.SetTextureWrap(_handle, WrapMode);
    }

    /// <summary>Replaces all pixels; the size stays.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (Handle.IsValid)
            Owner!.UpdateTexture(_handle, 0, 0, Width, Height, rgba);
    }

    public void Destroy()
    {
        if (Owner != null && Owner == Graphics.CurrentBackend)
            Owner.DestroyTexture(_handle);
        Owner = null;
        _handle = TextureHandle.None;
    }
}
