using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// A texture materials can sample: an image (<see cref="ImageTexture"/>) or a render texture. It lives
/// in the backend of the running engine; <see cref="Handle"/> is valid only in that backend.
/// </summary>
public abstract class Texture
{
    private static ImageTexture? _white;
    private WrapMode _wrapMode;

    protected Texture(string name) => Name = name ?? string.Empty;

    public string Name { get; set; }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>
    /// How coordinates outside 0 to 1 sample (clamped to the edge unless set); image and render textures
    /// apply it in the backend at once, or when their storage is made.
    /// </summary>
    public WrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            if (value == _wrapMode)
                return;
            _wrapMode = value;
            ApplyWrapMode();
        }
    }

    /// <summary>Hands <see cref="WrapMode"/> to the backend texture, when there is one.</summary>
    private protected virtual void ApplyWrapMode()
    {
    }

    /// <summary>The backend texture sampled by draws; <see cref="TextureHandle.None"/> when not (or no longer) made.</summary>
    internal abstract TextureHandle Handle { get; }

    /// <summary>The engine's plain 1 × 1 white texture, made on first use in the running engine.</summary>
    public static Texture White
    {
        get
        {
            MainThread.Assert("Using the white texture");
            if (_white == null || _white.Owner != Graphics.CurrentBackend)
                _white = new ImageTexture("White", 1, 1, [255, 255, 255, 255], FilterMode.Point);
            return _white;
        }
    }

    public override string ToString() => Name;
}
