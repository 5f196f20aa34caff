using Platform.Engine;
using Platform.IO;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Assets;

/// <summary>
/// A PNG image. The bytes are checked when the asset is read (signature, header, size limit) but decoded
/// only when first used (<see cref="Prepare"/>), on the main thread. With a window the decoded image goes
/// to the GPU and the decoded CPU copy is dropped; without one the decoded image is kept. The PNG bytes
/// stay until the asset is unloaded, so a later window can upload the texture again.
/// </summary>
public sealed class TextureAsset : Asset
{
    /// <summary>Largest width or height accepted, so a header cannot ask the decoder for gigabytes.</summary>
    public const int MaxSide = 8192;


    private byte[]? _png;
    private Image _image;
    private bool _hasImage;
    private Texture2D _texture;
    private IGraphicsBackend? _textureOwner;

    private TextureAsset(string name, byte[] png, int width, int height, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata)
    {
        _png = png;
        Width = width;
        Height = height;
    }

    public override AssetKind Kind => AssetKind.Texture;

    /// <summary>Width in pixels, from the PNG header.</summary>
    public int Width { get; }

    /// <summary>Height in pixels, from the PNG header.</summary>
    public int Height { get; }

    /// <summary>The PNG bytes as stored in the bundle (for consumers that decode images themselves).</summary>
    public ReadOnlyMemory<byte> Bytes
    {
        get
        {
            ThrowIfUnloaded();
            return _png;
        }
    }

    /// <summary>True once the PNG data was decoded (whether or not it is still held on the CPU).</summary>
    public bool IsDecoded { get; private set; }

    /// <summary>True while a GPU texture of the current window exists for this asset.</summary>
    public bool IsUploaded => _textureOwner != null && _textureOwner == GpuContext.Current;

    /// <summary>Why the data could not be decoded; null until a decode failed.</summary>
    public string? DecodeError { get; private set; }

    /// <summary>
    /// Decodes the image once and, when a window exists, uploads it. Main thread only. False when the
    /// data cannot be decoded (see <see cref="DecodeError"/>); without a window a decoded texture is ready
    /// as CPU data.
    /// </summary>
    public bool Prepare()
    {
        ThrowIfUnloaded();
        MainThread.Assert("Preparing a texture");
        if (DecodeError != null)
            return false;
        if (!IsDecoded && !Decode())
            return false;
        var window = GpuContext.Current;
        if (window == null || _textureOwner == window)
            return true;
        // A texture of a window that has since closed went with its context; make one for this window
        // from the PNG bytes, which are kept for that reason.
        if (!_hasImage && !Decode())
            return false;
        if (!RaylibAssets.TryUploadTexture(_image, out _texture))
        {
            DecodeError = "the GPU upload failed";
            return false;
        }
        _textureOwner = window;
        RaylibAssets.FreeImage(ref _image);
        _hasImage = false;
        return true;
    }

    /// <summary>The GPU texture for drawing in the current window; false without a window or on failure.</summary>
    internal bool TryGetGpuTexture(out Texture2D texture)
    {
        texture = default;
        if (IsUnloaded || !Prepare() || !IsUploaded)
            return false;
        texture = _texture;
        return true;
    }

    /// <summary>Checks PNG bytes without decoding them; null with a reason when they cannot be a texture.</summary>
    internal static TextureAsset? TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        reason = CheckHeader(payload, out var width, out var height);
        return reason == null ? new TextureAsset(name, payload, width, height, metadata) : null;
    }

    /// <summary>Null when the bytes start as a PNG of acceptable size; otherwise the reason.</summary>
    internal static string? CheckHeader(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        if (ImageHeader.FileType(png) != ".png")
            return "not PNG data";
        return ImageHeader.CheckSize(png, MaxSide, out width, out height);
    }

    protected override void ReleaseResources()
    {
        if (_hasImage)
            RaylibAssets.FreeImage(ref _image);
        _hasImage = false;
        if (_textureOwner != null && _textureOwner == GpuContext.Current)
            RaylibAssets.FreeTexture(_texture);
        _textureOwner = null;
        _texture = default;
        _png = null;
    }

    private bool Decode()
    {
        if (_png == null || !RaylibAssets.TryDecodeImage(_png, out var image))
        {
            DecodeError = "the PNG data could not be decoded";
            return false;
        }
        if (image.Width != Width || image.Height != Height)
        {
            RaylibAssets.FreeImage(ref image);
            DecodeError = "the decoded size differs from the PNG header";
            return false;
        }
        _image = image;
        _hasImage = true;
        IsDecoded = true;
        return true;
    }
}
