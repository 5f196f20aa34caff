using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// A texture cameras and command lists draw into, which materials can then sample. Its GPU storage is
/// made by <see cref="Create"/> (or on first use) and freed by <see cref="Release"/>; temporary ones come
/// from a pool by size (<see cref="GetTemporary"/>) so effects that need scratch targets every frame
/// reuse them. Texture coordinate (0, 0) is the bottom-left corner of what was drawn, as for the window.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> _temporaryFree = new();
    private static int _created;
    private RenderTargetHandle _target;
    private TextureHandle _color;
    private IGraphicsBackend? _owner;

    public RenderTexture(int width, int height, int depth = 24, string? name = null)
        : base(name ?? "RenderTexture" + (++_created))
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), "a render texture is 1 to 8192 pixels wide and high");
        Width = width;
        Height = height;
        Depth = depth > 0 ? 24 : 0;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Depth buffer bits: 0 (none) or 24.</summary>
    public int Depth { get; }

    public bool IsCreated => _owner != null && _owner == Graphics.CurrentBackend;

    /// <summary>True while it sits in the pool of <see cref="GetTemporary"/>.</summary>
    internal bool IsTemporaryFree { get; private set; }

    internal override TextureHandle Handle => EnsureCreated() ? _color : TextureHandle.None;

    internal RenderTargetHandle Target => EnsureCreated() ? _target : RenderTargetHandle.Screen;

    /// <summary>Makes the GPU storage in the running engine's backend; false when it cannot be made.</summary>
    public bool Create() => EnsureCreated();

    public void Release()
    {
        if (IsCreated)
            _owner!.DestroyRenderTarget(_target);
        _owner = null;
        _target = RenderTargetHandle.Screen;
        _color = TextureHandle.None;
    }

    /// <summary>A render texture of this size from the pool, made when none is free; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        MainThread.Assert("Taking a temporary render texture");
        var wantDepth = depth > 0 ? 24 : 0;
        for (var i = _temporaryFree.Count - 1; i >= 0; i--)
        {
            var candidate = _temporaryFree[i];
            if (candidate.Width == width && candidate.Height == height && candidate.Depth == wantDepth)
            {
                _temporaryFree.RemoveAt(i);
                candidate.IsTemporaryFree = false;
                return candidate;
            }
        }
        return new RenderTexture(width, height, wantDepth, "Temporary" + width + "x" + height);
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture == null || texture.IsTemporaryFree)
            return;
        texture.IsTemporaryFree = true;
        _temporaryFree.Add(texture);
    }

    /// <summary>Frees the pool (the engine's stop).</summary>
    internal static void ClearTemporaryPool()
    {
        foreach (var texture in _temporaryFree)
            texture.Release();
        _temporaryFree.Clear();
    }

    private bool EnsureCreated()
    {
        if (IsCreated)
            return true;
        var backend = Graphics.CurrentBackend;
        if (backend == null)
            return false;
        _target = backend.CreateRenderTarget(Width, Height, Depth > 0, FilterMode == FilterMode.Bilinear, out _color);
        if (_target.IsScreen)
            return false;
        _owner = backend;
        if (WrapMode != WrapMode.Clamp)
            backend.SetTextureWrap(_color, WrapMode);
        return true;
    }

    private protected override void ApplyWrapMode()
    {
        if (IsCreated)
            _owner!.SetTextureWrap(_color, WrapMode);
    }
}
