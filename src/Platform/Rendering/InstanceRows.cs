using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// The per-instance rows of one recorded draw, kept between recordings so that recording the same draw
/// again rewrites only what changed. For each input it remembers where the values came from (which
/// sheet, and that entry's change count): an input whose source did not change keeps its column, one
/// whose source changed once since refreshes the range that change touched, anything else refreshes the
/// whole column. Transforms have no change count: they are compared with the rows, which is a read, not
/// a copy. Main thread only.
/// </summary>
internal sealed class InstanceRows
{
    private float[] _rows = [];
    private int _stride;
    // The layout the remembered sources and kept rows refer to; null after a plain fill.
    private InstanceLayout? _tracked;
    private int _validRows;
    private int _firstElement;
    private Source[] _sources = [];

    public ReadOnlySpan<float> Floats(int count) => _rows.AsSpan(0, count * _stride);

    /// <summary>Writes every row from scratch (single draws: one row, cheaper than tracking).</summary>
    public void Fill(InstanceLayout layout, ReadOnlySpan<Matrix4x4> matrices, int count, int firstElement, PropertySheet? block, Material material)
    {
        Reserve(layout, count);
        _stride = layout.Stride;
        _tracked = null;
        _validRows = 0;
        DrawValues.FillRows(layout, matrices, count, firstElement, block, material, _rows.AsSpan(0, count * layout.Stride));
    }

    /// <summary>
    /// Brings rows 0 up to before <paramref name="count"/> up to date and returns the rows it rewrote
    /// (first, end); (0, 0) when none changed.
    /// </summary>
    public (int First, int End) Refresh(InstanceLayout layout, ReadOnlySpan<Matrix4x4> matrices, int count, int firstElement,
        PropertySheet? block, Material material)
    {
        var inputs = layout.Inputs;
        var fresh = _tracked != layout || _firstElement != firstElement;
        if (fresh)
        {
            _validRows = 0;
            if (_sources.Length < inputs.Count)
                _sources = new Source[inputs.Count];
        }
        // Tracked rows are those of a batch, whose count moves: room for a full batch at once, so a batch that
        // fills up later (a new high in a long game) finds its storage already there.
        Reserve(layout, Math.Max(count, Graphics.MaxInstances));
        _stride = layout.Stride;
        _tracked = layout;
        _firstElement = firstElement;
        var rows = _rows.AsSpan(0, count * layout.Stride);
        var kept = Math.Min(_validRows, count);
        var first = int.MaxValue;
        var end = 0;
        var offset = 0;
        for (var k = 0; k < inputs.Count; k++)
        {
            var input = inputs[k];
            var (from, to) = fresh ? (0, count) : Changed(k, input, offset, layout.Stride, matrices, kept, block, material);
            // Rows past the kept ones are new to every input.
            if (kept < count)
            {
                from = from < to ? Math.Min(from, kept) : kept;
                to = count;
            }
            if (from < to)
            {
                DrawValues.FillInput(layout, k, offset, matrices, from, to, firstElement, block, material, rows);
                first = Math.Min(first, from);
                end = Math.Max(end, to);
            }
            Remember(k, input, block, material);
            offset += input.FloatCount;
        }
        _validRows = count;
        return first < end ? (first, end) : (0, 0);
    }

    /// <summary>Rows among the first <paramref name="kept"/> whose value of input <paramref name="k"/> differs now.</summary>
    private (int From, int To) Changed(int k, in ShaderInput input, int offset, int stride, ReadOnlySpan<Matrix4x4> matrices, int kept,
        PropertySheet? block, Material material)
    {
        if (kept == 0)
            return (0, 0);
        if (input.Name == ShaderPass.InstanceTransformName)
            return ChangedTransforms(offset, stride, matrices, kept);
        ref readonly var entry = ref DrawValues.InputSource(input, block, material, out var sheet);
        ref readonly var before = ref _sources[k];
        var kind = sheet == null ? PropertyKind.None : entry.Kind;
        if (before.Sheet == sheet && before.Kind == kind && (sheet == null || before.Version == entry.Version))
            return (0, 0);
        var isArray = kind is PropertyKind.FloatArray or PropertyKind.VectorArray;
        if (before.Sheet == sheet && before.Kind == kind && isArray && entry.Version == before.Version + 1)
        {
            // One change since: the range it touched, in rows (the rows start at element _firstElement).
            var from = Math.Clamp((long)entry.ChangedFirst - _firstElement, 0, kept);
            var to = Math.Clamp((long)entry.ChangedEnd - _firstElement, 0, kept);
            return ((int)from, (int)to);
        }
        return (0, kept);
    }

    /// <summary>The transforms are compared with the rows (bit for bit): with nothing but transforms in a row, as one block.</summary>
    private (int From, int To) ChangedTransforms(int offset, int stride, ReadOnlySpan<Matrix4x4> matrices, int kept)
    {
        var given = Math.Min(kept, matrices.Length);
        var from = given;
        var to = given;
        if (stride == 16 && offset == 0)
        {
            (from, to) = PropertySheet.DifferingRange<Matrix4x4>(MemoryMarshal.Cast<float, Matrix4x4>(_rows.AsSpan(0, given * 16)), matrices[..given]);
        }
        else
        {
            for (var i = 0; i < given; i++)
            {
                if (MemoryMarshal.AsBytes(_rows.AsSpan(i * stride + offset, 16)).SequenceEqual(MemoryMarshal.AsBytes(matrices.Slice(i, 1))))
                    continue;
                if (from == given)
                    from = i;
                to = i + 1;
            }
        }
        // Instances past the caller's matrices draw with the identity: written again, they cost little.
        if (given < kept)
            return (Math.Min(from, given), kept);
        return from < to ? (from, to) : (0, 0);
    }

    private void Remember(int k, in ShaderInput input, PropertySheet? block, Material material)
    {
        if (input.Name == ShaderPass.InstanceTransformName)
            return;
        ref readonly var entry = ref DrawValues.InputSource(input, block, material, out var sheet);
        _sources[k] = new Source(sheet, sheet == null ? PropertyKind.None : entry.Kind, entry.Version);
    }

    private void Reserve(InstanceLayout layout, int count)
    {
        var floats = count * layout.Stride;
        if (_rows.Length >= floats)
            return;
        // Grows by doubling up to a full batch; the rows kept so far stay valid.
        var grown = new float[Math.Max(floats, Math.Min(_rows.Length * 2, Graphics.MaxInstances * layout.Stride))];
        _rows.AsSpan().CopyTo(grown);
        _rows = grown;
    }

    /// <summary>Where an input's values came from when last written: the sheet (null: nothing set it), the entry's kind and change count.</summary>
    private readonly record struct Source(PropertySheet? Sheet, PropertyKind Kind, int Version);
}
