using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// Where a draw's values come from: the property block, then the material, then the global values.
/// Also fills the per-instance rows that instanced draws upload and single draws take as constant inputs.
/// </summary>
internal static class DrawValues
{
    /// <summary>The entry that supplies <paramref name="id"/>; an entry of kind None when nothing sets it.</summary>
    public static ref readonly PropertySheet.Entry Resolve(int id, PropertySheet? block, Material material)
    {
        if (block != null)
        {
            ref readonly var fromBlock = ref block.Get(id);
            if (fromBlock.Kind != PropertyKind.None)
                return ref fromBlock;
        }
        ref readonly var fromMaterial = ref material.Sheet.Get(id);
        if (fromMaterial.Kind != PropertyKind.None)
            return ref fromMaterial;
        return ref Shader.Globals.Get(id);
    }

    /// <summary>Depth writes of a pass: its fixed setting or its material float.</summary>
    public static bool ZWrite(ShaderPass pass, PropertySheet? block, Material material) =>
        pass.ZWritePropertyId < 0 ? pass.ZWrite : Resolve(pass.ZWritePropertyId, block, material).Vector.X != 0f;

    /// <summary>
    /// Writes <paramref name="count"/> rows of <paramref name="layout"/>: the transform
    /// (matrix i, raw row-major floats, which the shader reads as the transposed columns it expects) and
    /// each input's value for instance <c>firstElement + i</c> (block array entry, else block, material or
    /// global value, else 0). Each input's source is looked up once, then filled down the rows.
    /// </summary>
    public static void FillRows(InstanceLayout layout, ReadOnlySpan<Matrix4x4> matrices, int count, int firstElement,
        PropertySheet? block, Material material, Span<float> rows)
    {
        var stride = layout.Stride;
        var inputs = layout.Inputs;
        var offset = 0;
        for (var k = 0; k < inputs.Count; k++)
        {
            var input = inputs[k];
            var floats = input.FloatCount;
            if (input.Type == ShaderValueType.Mat4)
            {
                var isTransform = input.Name == ShaderPass.InstanceTransformName;
                ref readonly var entry = ref Resolve(input.PropertyId, block, material);
                var fixedMatrix = entry.Kind == PropertyKind.Matrix ? entry.Matrix : Matrix4x4.Identity;
                for (var i = 0; i < count; i++)
                {
                    var matrix = isTransform ? (i < matrices.Length ? matrices[i] : Matrix4x4.Identity) : fixedMatrix;
                    MemoryMarshal.Write(MemoryMarshal.AsBytes(rows.Slice(i * stride + offset, 16)), in matrix);
                }
                offset += 16;
                continue;
            }
            ref readonly var source = ref ElementSource(input.PropertyId, block, material);
            for (var i = 0; i < count; i++)
            {
                var element = firstElement + i;
                var value = source.Kind switch
                {
                    PropertyKind.VectorArray => element < source.Length ? source.Vectors![element] : default,
                    PropertyKind.FloatArray => new Vector4(element < source.Length ? source.Floats![element] : 0f, 0, 0, 0),
                    PropertyKind.Float or PropertyKind.Vector => source.Vector,
                    _ => default,
                };
                var row = rows.Slice(i * stride + offset, floats);
                row[0] = value.X;
                if (floats > 1) row[1] = value.Y;
                if (floats > 2) row[2] = value.Z;
                if (floats > 3) row[3] = value.W;
            }
            offset += floats;
        }
    }

    /// <summary>The first of block, material and globals that holds a per-element value (array or single) for <paramref name="id"/>.</summary>
    private static ref readonly PropertySheet.Entry ElementSource(int id, PropertySheet? block, Material material)
    {
        if (block != null)
        {
            ref readonly var fromBlock = ref block.Get(id);
            if (HoldsElements(fromBlock.Kind))
                return ref fromBlock;
        }
        ref readonly var fromMaterial = ref material.Sheet.Get(id);
        if (HoldsElements(fromMaterial.Kind))
            return ref fromMaterial;
        return ref Shader.Globals.Get(id);
    }

    private static bool HoldsElements(PropertyKind kind) =>
        kind is PropertyKind.Float or PropertyKind.Vector or PropertyKind.FloatArray or PropertyKind.VectorArray;
}
