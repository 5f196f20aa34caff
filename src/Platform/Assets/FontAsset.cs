using Platform.Engine;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Assets;

/// <summary>
/// TrueType or OpenType bytes. The font is rasterised for a pixel size when first asked for at that size
/// (<see cref="Prepare"/>), which needs a window (the glyph atlas is a GPU texture); without one the
/// asset keeps only its bytes.
/// </summary>
public sealed class FontAsset : Asset
{
    public const int MinSize = 1;
    public const int MaxSize = 512;

    private readonly Dictionary<int, Font> _sizes = new();
    private byte[]? _data;
    private IGraphicsBackend? _sizesOwner;

    private FontAsset(string name, byte[] data, string fileType, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata)
    {
        _data = data;
        FileType = fileType;
    }

    public override AssetKind Kind => AssetKind.Font;

    /// <summary>".ttf" or ".otf", from the data's first bytes.</summary>
    public string FileType { get; }

    public ReadOnlyMemory<byte> Data
    {
        get
        {
            ThrowIfUnloaded();
            return _data;
        }
    }

    /// <summary>
    /// Rasterises the font at <paramref name="size"/> pixels for the current window, once per size.
    /// Main thread only. False without a window, for a size outside <see cref="MinSize"/>..<see cref="MaxSize"/>,
    /// and when the data cannot be rasterised.
    /// </summary>
    public bool Prepare(int size) => TryGetFont(size, out _);

    internal bool TryGetFont(int size, out Font font)
    {
        ThrowIfUnloaded();
        MainThread.Assert("Preparing a font");
        font = default;
        var window = GpuContext.Current;
        if (window == null || size < MinSize || size > MaxSize)
            return false;
        if (_sizesOwner != window)
        {
            // Atlases of a closed window went with its context.
            _sizes.Clear();
            _sizesOwner = window;
        }
        if (_sizes.TryGetValue(size, out font))
            return true;
        if (!RaylibAssets.TryLoadFont(_data!, FileType, size, out font))
            return false;
        _sizes[size] = font;
        return true;
    }

    internal static FontAsset? TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        reason = null;
        // sfnt version: 0x00010000 or "true" for TrueType outlines, "OTTO" for CFF outlines.
        ReadOnlySpan<byte> head = payload.Length >= 12 ? payload.AsSpan(0, 4) : default;
        string? fileType = head.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || head.SequenceEqual("true"u8) ? ".ttf"
            : head.SequenceEqual("OTTO"u8) ? ".otf"
            : null;
        if (fileType == null)
        {
            reason = "not TrueType or OpenType data";
            return null;
        }
        return new FontAsset(name, payload, fileType, metadata);
    }

    protected override void ReleaseResources()
    {
        if (_sizesOwner != null && _sizesOwner == GpuContext.Current)
        {
            foreach (var font in _sizes.Values)
                RaylibAssets.FreeFont(font);
        }
        _sizes.Clear();
        _sizesOwner = null;
        _data = null;
    }
}
