using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// The frame's joint matrices of skinned renderers in one float texture ("_BonePalette", a global
/// value), so that skinned draws of different poses can share an instanced draw: each renderer puts its
/// matrices in once a frame and passes where they start as a per-instance input ("_BoneBase", one more
/// than the first matrix; 0 leaves the shader on its "_BoneMatrices" uniforms). Matrix m takes texels
/// 4m to 4m + 3 (its four rows, raw row-major floats, which the shader reads as the transposed columns it
/// expects), <see cref="Width"/> texels a texture row. Filled while the cameras gather, uploaded before
/// each camera draws. Main thread only; allocates nothing once it has grown to the frame's size.
/// </summary>
internal static class BonePalette
{
    /// <summary>Texels of a texture row (a multiple of 4, so a matrix never straddles rows).</summary>
    public const int Width = 1024;

    /// <summary>The per-instance input of the skinning shader that names the first matrix (plus one).</summary>
    public const string BaseInputName = "_BoneBase";

    public const int MatricesPerRow = Width / 4;
    private const int FloatsPerRow = Width * 4;
    private const int FirstRows = 16;

    public static readonly int PaletteId = Shader.PropertyToID("_BonePalette");
    public static readonly int BaseId = Shader.PropertyToID(BaseInputName);

    private static float[] _data = new float[FirstRows * FloatsPerRow];
    private static int _used;
    // Matrices from _uploadedFrom on are not in the texture yet.
    private static int _uploadedFrom;
    private static PaletteTexture? _texture;

    /// <summary>Counts frames: a renderer whose matrices went in during this frame finds them again.</summary>
    public static int Frame { get; private set; }

    /// <summary>Empties the palette for a new frame.</summary>
    public static void BeginFrame()
    {
        Frame++;
        _used = 0;
        _uploadedFrom = 0;
    }

    /// <summary>Appends <paramref name="matrices"/>; returns the index of the first.</summary>
    public static int Add(ReadOnlySpan<Matrix4x4> matrices)
    {
        var first = _used;
        var floats = (first + matrices.Length) * 16;
        if (floats > _data.Length)
        {
            // Whole texture rows, so an upload of whole rows always has its floats.
            var grown = new float[Math.Max((floats + FloatsPerRow - 1) / FloatsPerRow * FloatsPerRow, _data.Length * 2)];
            _data.AsSpan(0, first * 16).CopyTo(grown);
            _data = grown;
        }
        MemoryMarshal.Cast<Matrix4x4, float>(matrices).CopyTo(_data.AsSpan(first * 16));
        _used += matrices.Length;
        return first;
    }

    /// <summary>Uploads the matrices added since the last upload (and the global value naming the texture).</summary>
    public static void Upload(IGraphicsBackend backend)
    {
        if (_uploadedFrom >= _used)
            return;
        var rows = (_used + MatricesPerRow - 1) / MatricesPerRow;
        if (_texture == null || _texture.Owner != backend || _texture.Height < rows)
        {
            _texture?.Destroy();
            var height = Math.Max(FirstRows, _texture == null ? rows : Math.Max(rows, _texture.Height * 2));
            _texture = new PaletteTexture(backend, height);
            _uploadedFrom = 0;
        }
        var firstRow = _uploadedFrom / MatricesPerRow;
        var count = rows - firstRow;
        backend.UpdateFloatTexture(_texture.Handle, firstRow, count, _data.AsSpan(firstRow * FloatsPerRow, count * FloatsPerRow));
        _uploadedFrom = _used;
        Shader.Globals.SetTexture(PaletteId, _texture);
    }

    /// <summary>Frees the texture (the engine stops).</summary>
    public static void Release()
    {
        _texture?.Destroy();
        _texture = null;
        _used = 0;
        _uploadedFrom = 0;
    }

    private sealed class PaletteTexture : Texture
    {
        private TextureHandle _handle;

        public PaletteTexture(IGraphicsBackend backend, int height)
            : base("BonePalette")
        {
            FilterMode = FilterMode.Point;
            Owner = backend;
            Height = height;
            _handle = backend.CreateFloatTexture(Width, height);
        }

        public override int Width => BonePalette.Width;

        public override int Height { get; }

        public IGraphicsBackend Owner { get; }

        internal override TextureHandle Handle => Owner == Graphics.CurrentBackend ? _handle : TextureHandle.None;

        public void Destroy()
        {
            if (Owner == Graphics.CurrentBackend)
                Owner.DestroyTexture(_handle);
            _handle = TextureHandle.None;
        }
    }
}
