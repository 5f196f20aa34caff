using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// What lets renderers' draws share one instanced draw: the uniforms their pass reads must resolve to the
/// same values (from each draw's block, then its material; the global values are the same for all), while
/// the per-instance inputs (the transform, and every other vertex input) may differ, since each instance
/// carries its own row. A hash of those uniform values groups likely partners before the exact comparison.
/// Main thread only; allocates nothing.
/// </summary>
internal static class BatchValues
{
    /// <summary>
    /// True when a draw of <paramref name="material"/> with <paramref name="variant"/> may go into an
    /// instanced batch now: the variant compiled, and instancing is allowed (the fallback switch, the
    /// device, the material and its shader; see <see cref="Graphics.InstancedRefusal"/>).
    /// </summary>
    public static bool CanInstance(Material material, ShaderVariant variant) =>
        variant.IsUsable && Graphics.InstancedRefusal(material) == null;

    /// <summary>
    /// True when draws of this pass give the same picture in any order (opaque, depth-tested and
    /// depth-written, not blended), so they may be regrouped by what they draw with.
    /// </summary>
    public static bool OrderFree(ShaderPass pass, PropertySheet? block, Material material) =>
        pass.Blend == BlendMode.Off && pass.ZTest != DepthTest.Always && DrawValues.ZWrite(pass, block, material);

    /// <summary>
    /// A hash of the uniform values a draw reads from its block and material: equal values give equal
    /// hashes. The material's part is kept on the material until its values change.
    /// </summary>
    public static ulong Hash(ShaderPass pass, PropertySheet? block, Material material)
    {
        var hash = material.UniformHash(pass);
        if (block != null)
            hash = Mix(hash ^ 0x9E3779B97F4A7C15UL, SheetHash(pass, block));
        return hash;
    }

    /// <summary>The hash of the entries of <paramref name="sheet"/> that <paramref name="pass"/> reads as uniforms.</summary>
    public static ulong SheetHash(ShaderPass pass, PropertySheet sheet)
    {
        var hash = 0xCBF29CE484222325UL;
        for (var slot = 0; slot < sheet.SlotCount; slot++)
        {
            ref readonly var entry = ref sheet.SlotAt(slot);
            if (entry.Kind == PropertyKind.None || !pass.ReadsUniform(entry.Id))
                continue;
            hash = Mix(hash, EntryHash(entry));
        }
        return hash;
    }

    /// <summary>
    /// True when every uniform of <paramref name="pass"/> reads the same value in both draws: both
    /// materials hold the same uniform values, and so do both blocks (the global values are common). Two
    /// draws whose values only resolve alike (one block overriding what the other's material holds) count as
    /// different, which costs a batch, never a wrong picture.
    /// </summary>
    public static bool SameUniforms(ShaderPass pass, PropertySheet? blockA, Material materialA, PropertySheet? blockB, Material materialB) =>
        (ReferenceEquals(materialA, materialB) || materialB.SameUniformValues(materialA, pass))
        && (ReferenceEquals(blockA, blockB) || SameSheets(pass, blockA, blockB));

    /// <summary>True when both sheets hold the same entries that <paramref name="pass"/> reads as uniforms (null holds none).</summary>
    public static bool SameSheets(ShaderPass pass, PropertySheet? a, PropertySheet? b)
    {
        var inA = 0;
        if (a != null)
        {
            for (var slot = 0; slot < a.SlotCount; slot++)
            {
                ref readonly var entry = ref a.SlotAt(slot);
                if (entry.Kind == PropertyKind.None || !pass.ReadsUniform(entry.Id))
                    continue;
                if (b == null || !Same(entry, b.Get(entry.Id)))
                    return false;
                inA++;
            }
        }
        return inA == UniformEntries(pass, b);
    }

    private static int UniformEntries(ShaderPass pass, PropertySheet? sheet)
    {
        var count = 0;
        if (sheet == null)
            return 0;
        for (var slot = 0; slot < sheet.SlotCount; slot++)
        {
            ref readonly var entry = ref sheet.SlotAt(slot);
            if (entry.Kind != PropertyKind.None && pass.ReadsUniform(entry.Id))
                count++;
        }
        return count;
    }

    private static bool Same(in PropertySheet.Entry a, in PropertySheet.Entry b)
    {
        if (a.Kind != b.Kind)
            return false;
        return a.Kind switch
        {
            PropertyKind.None => true,
            PropertyKind.Float or PropertyKind.Vector => SameBits(a.Vector, b.Vector),
            PropertyKind.Matrix => SameBits(a.Matrix, b.Matrix),
            PropertyKind.Texture => ReferenceEquals(a.Texture, b.Texture),
            PropertyKind.FloatArray => SameArray(a.Floats, b.Floats, a.Length, b.Length),
            PropertyKind.VectorArray => SameArray(a.Vectors, b.Vectors, a.Length, b.Length),
            PropertyKind.MatrixArray => SameArray(a.Matrices, b.Matrices, a.Length, b.Length),
            _ => false,
        };
    }

    private static bool SameArray<T>(T[]? a, T[]? b, int lengthA, int lengthB) where T : unmanaged =>
        lengthA == lengthB && (lengthA == 0 || (a != null && b != null
            && MemoryMarshal.AsBytes(a.AsSpan(0, lengthA)).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan(0, lengthB)))));

    private static bool SameBits<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    // Arrays hash their length and first entry only: enough to tell typical palettes apart, and cheap.
    private static ulong EntryHash(in PropertySheet.Entry entry)
    {
        var hash = Mix((ulong)(uint)entry.Id, (ulong)entry.Kind);
        switch (entry.Kind)
        {
            case PropertyKind.Float:
            case PropertyKind.Vector:
                return Mix(hash, BitsHash(entry.Vector));
            case PropertyKind.Matrix:
                return Mix(hash, BitsHash(entry.Matrix));
            case PropertyKind.Texture:
                return Mix(hash, (ulong)(entry.Texture == null ? 0 : RuntimeHelpers.GetHashCode(entry.Texture)));
            case PropertyKind.FloatArray:
                return Mix(hash, (ulong)entry.Length ^ (entry.Length > 0 ? BitsHash(entry.Floats![0]) : 0));
            case PropertyKind.VectorArray:
                return Mix(hash, (ulong)entry.Length ^ (entry.Length > 0 ? BitsHash(entry.Vectors![0]) : 0));
            case PropertyKind.MatrixArray:
                return Mix(hash, (ulong)entry.Length ^ (entry.Length > 0 ? BitsHash(entry.Matrices![0]) : 0));
            default:
                return hash;
        }
    }

    private static ulong BitsHash<T>(in T value) where T : unmanaged
    {
        var hash = 0xCBF29CE484222325UL;
        foreach (var b in MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)))
            hash = (hash ^ b) * 0x100000001B3UL;
        return hash;
    }

    private static ulong Mix(ulong hash, ulong value) => (hash ^ value) * 0x100000001B3UL + (hash >> 29);
}
