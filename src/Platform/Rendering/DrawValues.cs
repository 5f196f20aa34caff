using System.Numerics;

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
    /// Writes <paramref name="count"/> rows of <paramref name="pass"/>'s per-instance layout: the transform
    /// (matrix i, raw row-major floats, which the shader reads as the transposed columns it expects) and
    /// each input's value for instance <c>firstElement + i</c> (block array entry, else block, material or
    /// global value, else 0).
    /// </summary>
    public static void FillRows(ShaderPass pass, ReadOnlySpan<Matrix4x4> matrices, int count, int firstElement,
        PropertySheet? block, Material material, Span<float> rows)
    {
        var stride = pass.InstanceStride;
        var inputs = pass.InstanceInputs;
        for (var i = 0; i < count; i++)
        {
            var row = rows.Slice(i * stride, stride);
            var offset = 0;
            for (var k = 0; k < inputs.Count; k++)
            {
                var input = inputs[k];
                if (input.Type == ShaderValueType.Mat4)
                {
                    var matrix = input.Name == ShaderPass.InstanceTransformName
                        ? (i < matrices.Length ? matrices[i] : Matrix4x4.Identity)
                        : Resolve(input.PropertyId, block, material) is { Kind: PropertyKind.Matrix } entry ? entry.Matrix : Matrix4x4.Identity;
                    WriteMatrix(matrix, row.Slice(offset, 16));
                    offset += 16;
                    continue;
                }
                var value = Element(input.PropertyId, firstElement + i, block, material);
                var floats = input.FloatCount;
                row[offset] = value.X;
                if (floats > 1) row[offset + 1] = value.Y;
                if (floats > 2) row[offset + 2] = value.Z;
                if (floats > 3) row[offset + 3] = value.W;
                offset += floats;
            }
        }
    }

    private static Vector4 Element(int id, int element, PropertySheet? block, Material material)
    {
        if (block != null && block.TryGetElement(id, element, out var fromBlock))
            return fromBlock;
        if (material.Sheet.TryGetElement(id, element, out var fromMaterial))
            return fromMaterial;
        return Shader.Globals.TryGetElement(id, element, out var global) ? global : default;
    }

    private static void WriteMatrix(in Matrix4x4 m, Span<float> into)
    {
        into[0] = m.M11; into[1] = m.M12; into[2] = m.M13; into[3] = m.M14;
        into[4] = m.M21; into[5] = m.M22; into[6] = m.M23; into[7] = m.M24;
        into[8] = m.M31; into[9] = m.M32; into[10] = m.M33; into[11] = m.M34;
        into[12] = m.M41; into[13] = m.M42; into[14] = m.M43; into[15] = m.M44;
    }
}
