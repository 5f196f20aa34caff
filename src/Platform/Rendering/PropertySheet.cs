using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// Property values by id, as held by a material, a property block and the global values. Setting a value
/// that was set before reuses its slot and, for arrays, its storage, so a sheet that is cleared and
/// refilled every frame allocates nothing once its arrays have grown to size. Arrays are copied in.
/// Each entry counts its own changes (<see cref="Entry.Version"/>, bumped only when the value really
/// differs) and keeps the range of entries its last change touched, so a draw that read the previous
/// version refreshes just that range of its instance rows.
/// </summary>
internal sealed class PropertySheet
{
    private readonly Dictionary<int, int> _slots = new();
    private Entry[] _entries = new Entry[8];
    private int _count;

    /// <summary>Changes since the sheet was made: any set or clear bumps it.</summary>
    public int Version { get; private set; }

    public bool IsEmpty
    {
        get
        {
            for (var i = 0; i < _count; i++)
            {
                if (_entries[i].Kind != PropertyKind.None)
                    return false;
            }
            return true;
        }
    }

    public int SlotCount => _count;

    public ref readonly Entry SlotAt(int slot) => ref _entries[slot];

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            ref var entry = ref _entries[i];
            if (entry.Kind != PropertyKind.None)
                entry.MarkChanged(0, int.MaxValue);
            entry.Kind = PropertyKind.None;
        }
        Version++;
    }

    public bool Has(int id) => _slots.TryGetValue(id, out var slot) && _entries[slot].Kind != PropertyKind.None;

    /// <summary>The entry of <paramref name="id"/>, or a reference to an entry of kind None.</summary>
    public ref readonly Entry Get(int id)
    {
        if (_slots.TryGetValue(id, out var slot))
            return ref _entries[slot];
        return ref Entry.Empty;
    }

    public void SetFloat(int id, float value)
    {
        ref var entry = ref Slot(id);
        var vector = new Vector4(value, 0, 0, 0);
        if (entry.Kind != PropertyKind.Float || !SameBits(entry.Vector, vector))
            entry.MarkChanged(0, int.MaxValue);
        entry.Kind = PropertyKind.Float;
        entry.Vector = vector;
    }

    public void SetVector(int id, Vector4 value)
    {
        ref var entry = ref Slot(id);
        if (entry.Kind != PropertyKind.Vector || !SameBits(entry.Vector, value))
            entry.MarkChanged(0, int.MaxValue);
        entry.Kind = PropertyKind.Vector;
        entry.Vector = value;
    }

    public void SetMatrix(int id, in Matrix4x4 value)
    {
        ref var entry = ref Slot(id);
        if (entry.Kind != PropertyKind.Matrix || !SameBits(entry.Matrix, value))
            entry.MarkChanged(0, int.MaxValue);
        entry.Kind = PropertyKind.Matrix;
        entry.Matrix = value;
    }

    public void SetTexture(int id, Texture? value)
    {
        ref var entry = ref Slot(id);
        if (entry.Kind != PropertyKind.Texture || entry.Texture != value)
            entry.MarkChanged(0, int.MaxValue);
        entry.Kind = PropertyKind.Texture;
        entry.Texture = value;
    }

    public void SetFloatArray(int id, ReadOnlySpan<float> values)
    {
        ref var entry = ref Slot(id);
        Store(ref entry, PropertyKind.FloatArray, ref entry.Floats, values);
    }

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values)
    {
        ref var entry = ref Slot(id);
        Store(ref entry, PropertyKind.VectorArray, ref entry.Vectors, values);
    }

    /// <summary>
    /// Makes room for <paramref name="length"/> entries in the vector array of <paramref name="id"/> without
    /// setting it: later sets of up to that many entries allocate nothing, however the length moves.
    /// </summary>
    public void ReserveVectorArray(int id, int length)
    {
        ref var entry = ref Slot(id);
        if (entry.Vectors != null && entry.Vectors.Length >= length)
            return;
        var grown = new Vector4[length];
        if (entry.Kind == PropertyKind.VectorArray && entry.Vectors != null)
            entry.Vectors.AsSpan(0, entry.Length).CopyTo(grown);
        entry.Vectors = grown;
    }

    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values)
    {
        ref var entry = ref Slot(id);
        Store(ref entry, PropertyKind.MatrixArray, ref entry.Matrices, values);
    }

    /// <summary>
    /// Copies <paramref name="values"/> into <paramref name="storage"/>, growing it only when too short, by
    /// doubling: arrays whose length creeps up frame by frame (batches filling) settle after a few steps.
    /// Over an array of the same kind it compares first and writes only the range that differs, which
    /// becomes the entry's change (past the shorter of the two lengths everything counts as changed: a
    /// shorter array reads as 0 there).
    /// </summary>
    private static void Store<T>(ref Entry entry, PropertyKind kind, ref T[]? storage, ReadOnlySpan<T> values) where T : unmanaged
    {
        var oldLength = entry.Kind == kind && storage != null ? entry.Length : -1;
        if (storage == null || storage.Length < values.Length)
        {
            var grown = new T[Math.Max(values.Length, (storage?.Length ?? 0) * 2)];
            // The old values move along, so the comparison below still finds what changed.
            if (oldLength > 0)
                storage.AsSpan(0, oldLength).CopyTo(grown);
            storage = grown;
        }
        entry.Kind = kind;
        entry.Length = values.Length;
        if (oldLength < 0)
        {
            values.CopyTo(storage);
            entry.MarkChanged(0, int.MaxValue);
            return;
        }
        var common = Math.Min(oldLength, values.Length);
        var (first, end) = DifferingRange<T>(storage.AsSpan(0, common), values[..common]);
        if (first < end)
            values[first..end].CopyTo(storage.AsSpan(first));
        if (values.Length > common)
            values[common..].CopyTo(storage.AsSpan(common));
        if (oldLength != values.Length)
        {
            first = Math.Min(first, common);
            end = Math.Max(oldLength, values.Length);
        }
        if (first < end)
            entry.MarkChanged(first, end);
    }

    /// <summary>The first and one past the last index where the two equally long spans differ bit for bit; (n, n) when equal.</summary>
    internal static (int First, int End) DifferingRange<T>(ReadOnlySpan<T> stored, ReadOnlySpan<T> incoming) where T : unmanaged
    {
        var size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        var first = MemoryMarshal.AsBytes(stored).CommonPrefixLength(MemoryMarshal.AsBytes(incoming)) / size;
        if (first == stored.Length)
            return (first, first);
        // From the end, whole blocks first (one vectorised compare each), then one entry at a time.
        var end = stored.Length;
        const int Block = 32;
        while (end - Block > first && MemoryMarshal.AsBytes(stored[(end - Block)..end]).SequenceEqual(MemoryMarshal.AsBytes(incoming[(end - Block)..end])))
            end -= Block;
        while (end - 1 > first && MemoryMarshal.AsBytes(stored.Slice(end - 1, 1)).SequenceEqual(MemoryMarshal.AsBytes(incoming.Slice(end - 1, 1))))
            end--;
        return (first, end);
    }

    private static bool SameBits<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    /// <summary>Copies every set value of <paramref name="source"/> into this sheet (arrays: the first <paramref name="arrayLimit"/> entries).</summary>
    public void CopyFrom(PropertySheet source, int arrayLimit = int.MaxValue) => CopyFrom(source, null, arrayLimit);

    /// <summary>
    /// As <see cref="CopyFrom(PropertySheet, int)"/>, but arrays only where <paramref name="readBy"/> reads
    /// them as uniforms: the others reach a draw as per-instance rows, which are copied apart.
    /// </summary>
    public void CopyFrom(PropertySheet source, ShaderPass? readBy, int arrayLimit = int.MaxValue)
    {
        for (var i = 0; i < source._count; i++)
        {
            ref readonly var entry = ref source._entries[i];
            if (readBy != null && entry.Kind is PropertyKind.FloatArray or PropertyKind.VectorArray or PropertyKind.MatrixArray
                && !readBy.ReadsUniform(entry.Id))
                continue;
            switch (entry.Kind)
            {
                case PropertyKind.Float: SetFloat(entry.Id, entry.Vector.X); break;
                case PropertyKind.Vector: SetVector(entry.Id, entry.Vector); break;
                case PropertyKind.Matrix: SetMatrix(entry.Id, entry.Matrix); break;
                case PropertyKind.Texture: SetTexture(entry.Id, entry.Texture); break;
                case PropertyKind.FloatArray: SetFloatArray(entry.Id, entry.Floats.AsSpan(0, Math.Min(entry.Length, arrayLimit))); break;
                case PropertyKind.VectorArray: SetVectorArray(entry.Id, entry.Vectors.AsSpan(0, Math.Min(entry.Length, arrayLimit))); break;
                case PropertyKind.MatrixArray: SetMatrixArray(entry.Id, entry.Matrices.AsSpan(0, Math.Min(entry.Length, arrayLimit))); break;
            }
        }
    }

    /// <summary>
    /// The value of <paramref name="id"/> as up to four floats for element <paramref name="element"/>:
    /// an array gives its entry at that index (0 past its end), a single value gives itself. False when unset.
    /// </summary>
    public bool TryGetElement(int id, int element, out Vector4 value)
    {
        value = default;
        if (!_slots.TryGetValue(id, out var slot))
            return false;
        ref readonly var entry = ref _entries[slot];
        switch (entry.Kind)
        {
            case PropertyKind.Float:
            case PropertyKind.Vector:
                value = entry.Vector;
                return true;
            case PropertyKind.FloatArray:
                value = new Vector4(element < entry.Length ? entry.Floats![element] : 0f, 0, 0, 0);
                return true;
            case PropertyKind.VectorArray:
                value = element < entry.Length ? entry.Vectors![element] : default;
                return true;
            default:
                return false;
        }
    }

    private ref Entry Slot(int id)
    {
        Version++;
        if (_slots.TryGetValue(id, out var slot))
            return ref _entries[slot];
        if (_count == _entries.Length)
            Array.Resize(ref _entries, _count * 2);
        slot = _count++;
        _slots.Add(id, slot);
        _entries[slot].Id = id;
        return ref _entries[slot];
    }

    /// <summary>One property value; only the fields of its <see cref="Kind"/> are meaningful.</summary>
    internal struct Entry
    {
        public static Entry Empty;

        public int Id;
        public PropertyKind Kind;
        public Vector4 Vector;
        public Matrix4x4 Matrix;
        public Texture? Texture;
        public float[]? Floats;
        public Vector4[]? Vectors;
        public Matrix4x4[]? Matrices;

        /// <summary>Entries of the array in use (its storage may be longer).</summary>
        public int Length;

        /// <summary>Changes of this value; an equal value set again is no change.</summary>
        public int Version;

        /// <summary>Array entries the last change touched: <see cref="ChangedFirst"/> up to before <see cref="ChangedEnd"/> (a single value: all).</summary>
        public int ChangedFirst;

        public int ChangedEnd;

        public void MarkChanged(int first, int end)
        {
            Version++;
            ChangedFirst = first;
            ChangedEnd = end;
        }
    }
}
