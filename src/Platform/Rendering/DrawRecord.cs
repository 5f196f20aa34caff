using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// One mesh draw kept for later execution, by a command list or the frame draw queue: what to draw and
/// a snapshot of its per-instance rows and property block taken when it was recorded, so later changes
/// to the caller's arrays or block do not reach it. The object and its storage are reused when its owner
/// records again; an instanced draw keeps one persistent GPU buffer of <see cref="Graphics.MaxInstances"/>
/// rows, rewritten in place when recorded and left alone when only replayed.
/// </summary>
internal sealed class DrawRecord
{
    private float[] _rows = [];
    private PropertySheet? _ownBlock;
    private PropertySheet? _block;
    private InstanceBufferHandle _buffer;
    private IGraphicsBackend? _bufferOwner;
    private int _bufferFloats;

    public Mesh Mesh { get; private set; } = null!;

    public Material Material { get; private set; } = null!;

    public int Pass { get; private set; }

    /// <summary>The variant chosen when recorded: the rows follow its layout, and it draws them (keywords as they were then).</summary>
    public ShaderVariant Variant { get; private set; } = null!;

    public int InstanceCount { get; private set; }

    public bool Instanced { get; private set; }

    public int Layer { get; private set; }

    /// <summary>Only this camera draws it (frame draws); null: every camera that sees <see cref="Layer"/>.</summary>
    public Camera? OnlyCamera { get; private set; }

    public PropertySheet? Block => _block;

    public ReadOnlySpan<float> Rows => _rows.AsSpan(0, InstanceCount * Variant.Layout.Stride);

    public InstanceBufferHandle Buffer => _bufferOwner != null && _bufferOwner == Graphics.CurrentBackend ? _buffer : InstanceBufferHandle.None;

    /// <summary>
    /// Takes a draw: the rows of instances <paramref name="firstElement"/>.. of <paramref name="matrices"/>
    /// and <paramref name="block"/>, a copy of the block's values (or <paramref name="sharedCopy"/>, a copy
    /// made for an earlier record of the same call), and for an instanced draw the upload of the rows into
    /// this record's GPU buffer. Returns the copy it uses, for the next record of the same call.
    /// </summary>
    public PropertySheet? Set(Mesh mesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices, int count, int firstElement,
        MaterialPropertyBlock? block, bool instanced, int layer, Camera? onlyCamera, PropertySheet? sharedCopy = null)
    {
        Mesh = mesh;
        Material = material;
        Pass = pass;
        Variant = material.GetVariant(pass);
        var layout = Variant.Layout;
        InstanceCount = count;
        Instanced = instanced;
        Layer = layer;
        OnlyCamera = onlyCamera;
        _block = null;
        if (sharedCopy != null)
        {
            _block = sharedCopy;
        }
        else if (block != null && !block.IsEmpty)
        {
            // The rows hold the per-instance values; the copy keeps what the uniforms read at replay.
            _ownBlock ??= new PropertySheet();
            _ownBlock.Clear();
            _ownBlock.CopyFrom(block.Sheet);
            _block = _ownBlock;
        }
        var floats = count * layout.Stride;
        if (_rows.Length < floats)
            _rows = new float[Math.Max(floats, Math.Min(_rows.Length * 2, Graphics.MaxInstances * layout.Stride))];
        DrawValues.FillRows(layout, matrices, count, firstElement, block?.Sheet, material, _rows.AsSpan(0, floats));
        if (instanced)
            Upload(floats);
        return _block;
    }

    /// <summary>Frees the GPU buffer (the owner is cleared for good or the engine stops).</summary>
    public void Release()
    {
        if (_bufferOwner != null && _bufferOwner == Graphics.CurrentBackend)
            _bufferOwner.DestroyInstanceBuffer(_buffer);
        _bufferOwner = null;
        _buffer = InstanceBufferHandle.None;
        _bufferFloats = 0;
    }

    private void Upload(int floats)
    {
        var backend = Graphics.CurrentBackend;
        if (backend == null || floats == 0)
            return;
        var needed = Graphics.MaxInstances * Variant.Layout.Stride;
        if (_bufferOwner != backend || _bufferFloats < needed)
        {
            Release();
            _buffer = backend.CreateInstanceBuffer(needed);
            _bufferOwner = backend;
            _bufferFloats = needed;
        }
        backend.UpdateInstanceBuffer(_buffer, _rows.AsSpan(0, floats));
    }
}
