using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// One mesh draw kept for later execution, by a command list or the frame draw queue: what to draw and
/// a snapshot of its per-instance rows and property block taken when it was recorded, so later changes
/// to the caller's arrays or block do not reach it. The object and its storage are reused when its owner
/// records again; an instanced draw keeps one persistent GPU buffer of <see cref="Graphics.MaxInstances"/>
/// rows. Recording again refreshes only the rows whose values changed since the last recording (see
/// <see cref="InstanceRows"/>) and uploads only that range: a draw whose rows did not change copies and
/// uploads nothing, and a replay alone never touches the buffer.
/// </summary>
internal sealed class DrawRecord
{
    private readonly InstanceRows _rows = new();
    private PropertySheet? _ownBlock;
    private PropertySheet? _block;
    private InstanceBufferHandle _buffer;
    private IGraphicsBackend? _bufferOwner;
    private int _bufferFloats;

    // Rows of the buffer that hold what the snapshot holds (0 after the buffer was made).
    private int _uploadedRows;

    public Mesh Mesh { get; private set; } = null!;

    public Material Material { get; private set; } = null!;

    public int Pass { get; private set; }

    /// <summary>The variant chosen when recorded: the rows follow its layout, and it draws them (keywords as they were then).</summary>
    public ShaderVariant Variant { get; private set; } = null!;

    public int InstanceCount { get; private set; }

    public bool Instanced { get; private set; }

    /// <summary>
    /// The per-element form of an instanced draw: the rows of all <see cref="InstanceCount"/> elements are kept
    /// here, and a replay draws each with its own single call. One record serves the whole call, so a call
    /// that grows by elements grows no list of records.
    /// </summary>
    public bool PerElement { get; private set; }

    public int Layer { get; private set; }

    /// <summary>Only this camera draws it (frame draws); null: every camera that sees <see cref="Layer"/>.</summary>
    public Camera? OnlyCamera { get; private set; }

    public PropertySheet? Block => _block;

    public ReadOnlySpan<float> Rows => _rows.Floats(InstanceCount);

    public InstanceBufferHandle Buffer => _bufferOwner != null && _bufferOwner == Graphics.CurrentBackend ? _buffer : InstanceBufferHandle.None;

    /// <summary>
    /// Takes a draw: the rows of instances <paramref name="firstElement"/>.. of <paramref name="matrices"/>
    /// and <paramref name="block"/>, a copy of the block's values the pass reads as uniforms (or
    /// <paramref name="sharedCopy"/>, a copy made for an earlier record of the same call), and for an
    /// instanced draw the upload of the rows that changed into this record's GPU buffer. Returns the copy it
    /// uses, for the next record of the same call.
    /// </summary>
    public PropertySheet? Set(Mesh mesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices, int count, int firstElement,
        MaterialPropertyBlock? block, bool instanced, int layer, Camera? onlyCamera, PropertySheet? sharedCopy = null) =>
        Set(mesh, material, pass, matrices, count, firstElement, block, instanced, perElement: false, layer, onlyCamera, sharedCopy);

    /// <summary>Takes the per-element form of a draw of <paramref name="count"/> elements (see <see cref="PerElement"/>).</summary>
    public void SetPerElement(Mesh mesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices, int count, MaterialPropertyBlock? block) =>
        Set(mesh, material, pass, matrices, count, 0, block, instanced: false, perElement: true, 0, null, null);

    private PropertySheet? Set(Mesh mesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices, int count, int firstElement,
        MaterialPropertyBlock? block, bool instanced, bool perElement, int layer, Camera? onlyCamera, PropertySheet? sharedCopy)
    {
        PerElement = perElement;
        Mesh = mesh;
        Material = material;
        Pass = pass;
        Variant = material.GetVariant(pass);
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
            _ownBlock.CopyFrom(block.Sheet, Variant.Pass);
            _block = _ownBlock;
        }
        if (perElement)
        {
            // Tracked like an instanced draw's rows (only what changed is rewritten), but nothing is uploaded.
            _rows.Refresh(Variant.Layout, matrices, count, firstElement, block?.Sheet, material);
            // The GPU buffer (if any) no longer holds what the rows hold: an instanced recording uploads all again.
            _uploadedRows = 0;
            return _block;
        }
        if (!instanced)
        {
            _rows.Fill(Variant.Layout, matrices, count, firstElement, block?.Sheet, material);
            return _block;
        }
        var (first, end) = _rows.Refresh(Variant.Layout, matrices, count, firstElement, block?.Sheet, material);
        Upload(first, end);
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
        _uploadedRows = 0;
    }

    /// <summary>Uploads rows <paramref name="first"/> up to before <paramref name="end"/>, and the rows the buffer never received.</summary>
    private void Upload(int first, int end)
    {
        var backend = Graphics.CurrentBackend;
        var stride = Variant.Layout.Stride;
        if (backend == null || InstanceCount == 0 || stride == 0)
            return;
        var needed = Graphics.MaxInstances * stride;
        if (_bufferOwner != backend || _bufferFloats < needed)
        {
            Release();
            _buffer = backend.CreateInstanceBuffer(needed);
            _bufferOwner = backend;
            _bufferFloats = needed;
        }
        if (_uploadedRows < InstanceCount)
        {
            first = Math.Min(first, _uploadedRows);
            end = InstanceCount;
        }
        _uploadedRows = InstanceCount;
        if (first >= end)
            return;
        backend.UpdateInstanceBuffer(_buffer, first * stride, _rows.Floats(InstanceCount)[(first * stride)..(end * stride)]);
    }
}
