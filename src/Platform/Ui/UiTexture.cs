using System.Diagnostics.CodeAnalysis;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// An image the UI draws. It is uploaded to the current window's GPU when first drawn, and uploaded
/// again when a new window (a new engine run) draws it. A texture made from encoded bytes keeps only
/// those bytes after its upload and decodes them again when it needs to. Main thread only.
/// </summary>
public sealed class UiTexture : IDisposable
{
    private byte[]? _encoded;
    private byte[]? _pixels;
    private TextureHandle _handle;
    private IGraphicsBackend? _backend;

    private UiTexture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public bool IsDisposed { get; private set; }

    private Rendering.Texture? _asTexture;

    /// <summary>This texture as one materials can sample (the same object every time).</summary>
    public Rendering.Texture AsTexture => _asTexture ??= new Rendering.UiTextureTexture(this);

    /// <summary>Decodes PNG, JPEG or BMP bytes; false with a reason when they are not a usable image.</summary>
    public static bool TryDecode(string name, byte[] encoded, [NotNullWhen(true)] out UiTexture? texture, [NotNullWhen(false)] out string? reason)
    {
        texture = null;
        if (!UiImageDecoder.TryDecode(encoded, out var width, out var height, out var rgba, out reason))
            return false;
        texture = new UiTexture(name, width, height) { _encoded = encoded, _pixels = rgba };
        return true;
    }

    /// <summary>A texture of RGBA pixels (4 bytes each, rows from the top); the array is kept, not copied.</summary>
    public static UiTexture FromPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException("the pixels do not fill a texture of " + width + "x" + height);
        return new UiTexture(name, width, height) { _pixels = rgba };
    }

    /// <summary>The texture in the current backend, uploaded when needed; none while stopped or after disposal.</summary>
    internal TextureHandle Bind()
    {
        if (IsDisposed)
            return TextureHandle.None;
        var backend = Graphics.CurrentBackend;
        if (backend == null)
            return TextureHandle.None;
        if (_backend == backend && _handle.IsValid)
            return _handle;
        var pixels = _pixels;
        if (pixels == null)
        {
            if (_encoded == null || !UiImageDecoder.TryDecode(_encoded, out _, out _, out pixels, out _))
                return TextureHandle.None;
        }
        _handle = backend.CreateTexture(Width, Height, pixels, smooth: true);
        _backend = backend;
        if (_encoded != null)
            _pixels = null;
        return _handle;
    }

    /// <summary>Frees the GPU copy (when its window still runs) and the pixels; the texture then draws nothing.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        if (_handle.IsValid && _backend != null && _backend == Graphics.CurrentBackend)
            _backend.DestroyTexture(_handle);
        _handle = TextureHandle.None;
        _backend = null;
        _pixels = null;
        _encoded = null;
    }

    public override string ToString() => Name + " " + Width + "x" + Height;
}
