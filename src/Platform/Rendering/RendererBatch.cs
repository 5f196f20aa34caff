using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The per-instance rows of one instanced draw of renderers and its persistent GPU buffer of
/// <see cref="Graphics.MaxInstances"/> rows. Each member's row is written as its single draw would
/// write it (its transform, and every per-instance input from its own block and material); only the
/// rows that differ from what the buffer already holds are uploaded. Main thread only; allocates
/// nothing once its arrays have grown to the largest layout it met.
/// </summary>
internal sealed class RendererBatch
{
    // What the buffer holds (rows 0 up to before _uploadedRows), and the rows being written this frame.
    private float[] _held = [];
    private float[] _next = [];
    private InstanceLayout? _layout;
    private int _uploadedRows;
    private InstanceBufferHandle _buffer;
    private IGraphicsBackend? _owner;
    private int _bufferFloats;

    /// <summary>The rows of the last <see cref="Fill"/>.</summary>
    public ReadOnlySpan<float> Rows(int count) => _held.AsSpan(0, count * (_layout?.Stride ?? 0));

    /// <summary>
    /// Writes the rows of sorted items <paramref name="first"/> up to before <paramref name="end"/> and
    /// uploads the ones that changed; returns the buffer (none when the backend made none).
    /// </summary>
    public InstanceBufferHandle Fill(IGraphicsBackend backend, WorldRenderer.DrawList list, int first, int end, InstanceLayout layout)
    {
        var stride = layout.Stride;
        var count = end - first;
        var floats = Graphics.MaxInstances * stride;
        if (_next.Length < floats)
        {
            _next = new float[floats];
            _held = new float[floats];
            _uploadedRows = 0;
        }
        if (!ReferenceEquals(_layout, layout))
        {
            _layout = layout;
            _uploadedRows = 0;
        }
        for (var i = 0; i < count; i++)
        {
            ref readonly var item = ref list.ItemAt(first + i);
            DrawValues.FillRows(layout, new ReadOnlySpan<Matrix4x4>(in item.Matrix), 1, 0, item.Block, item.Material,
                _next.AsSpan(i * stride, stride));
        }
        if (stride == 0)
            return InstanceBufferHandle.None;
        if (_owner != backend || _bufferFloats < floats)
        {
            Release();
            _buffer = backend.CreateInstanceBuffer(floats);
            _owner = backend;
            _bufferFloats = floats;
        }
        // Rows the buffer holds already are compared; rows past them are new.
        var kept = Math.Min(_uploadedRows, count);
        var (from, to) = PropertySheet.DifferingRange<float>(_held.AsSpan(0, kept * stride), _next.AsSpan(0, kept * stride));
        from /= stride;
        to = (to + stride - 1) / stride;
        if (kept < count)
        {
            from = from < to ? from : kept;
            to = count;
        }
        (_held, _next) = (_next, _held);
        _uploadedRows = count;
        if (from < to && _buffer.IsValid)
            backend.UpdateInstanceBuffer(_buffer, from * stride, _held.AsSpan(from * stride, (to - from) * stride));
        return _buffer;
    }

    /// <summary>Frees the GPU buffer (the engine stops).</summary>
    public void Release()
    {
        if (_owner != null && _owner == Graphics.CurrentBackend && _buffer.IsValid)
            _owner.DestroyInstanceBuffer(_buffer);
        _owner = null;
        _buffer = InstanceBufferHandle.None;
        _bufferFloats = 0;
        _uploadedRows = 0;
    }
}
