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
        var offset = 0;
        for (var k = 0; k < layout.Inputs.Count; k++)
        {
            FillInput(layout, k, offset, matrices, 0, count, firstElement, block, material, rows);
            offset += layout.Inputs[k].FloatCount;
        }
    }

    /// <summary>
    /// Writes input <paramref name="k"/> (at float <paramref name="offset"/> of a row) into rows
    /// <paramref name="from"/> up to before <paramref name="to"/>, as <see cref="FillRows"/> does; the
    /// other inputs of those rows are left alone.
    /// </summary>
    public static void FillInput(InstanceLayout layout, int k, int offset, ReadOnlySpan<Matrix4x4> matrices, int from, int to,
        int firstElement, PropertySheet? block, Material material, Span<float> rows)
    {
        var stride = layout.Stride;
        var input = layout.Inputs[k];
        var floats = input.FloatCount;
        if (input.Type == ShaderValueType.Mat4)
        {
            var isTransform = input.Name == ShaderPass.InstanceTransformName;
            if (isTransform && stride == 16 && to <= matrices.Length)
            {
                // Rows of nothing but the transform are the matrices themselves: one copy.
                MemoryMarshal.Cast<Matrix4x4, float>(matrices[from..to]).CopyTo(rows[(from * 16)..]);
                return;
            }
            ref readonly var entry = ref Resolve(input.PropertyId, block, material);
            var fixedMatrix = entry.Kind == PropertyKind.Matrix ? entry.Matrix : Matrix4x4.Identity;
            for (var i = from; i < to; i++)
            {
                var matrix = isTransform ? (i < matrices.Length ? matrices[i] : Matrix4x4.Identity) : fixedMatrix;
                MemoryMarshal.Write(MemoryMarshal.AsBytes(rows.Slice(i * stride + offset, 16)), in matrix);
            }
            return;
        }
        ref readonly var source = ref ElementSource(input.PropertyId, block, material, out _);
        for (var i = from; i < to; i++)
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
    }

    /// <summary>
    /// The sheet and entry input <paramref name="input"/> takes its values from: for a matrix the entry
    /// <see cref="Resolve"/> finds, otherwise the per-element source. Null and an entry of kind None when
    /// nothing sets it.
    /// </summary>
    public static ref readonly PropertySheet.Entry InputSource(in ShaderInput input, PropertySheet? block, Material material, out PropertySheet? sheet)
    {
        if (input.Type != ShaderValueType.Mat4)
            return ref ElementSource(input.PropertyId, block, material, out sheet);
        sheet = null;
        if (block != null)
        {
            ref readonly var fromBlock = ref block.Get(input.PropertyId);
            if (fromBlock.Kind != PropertyKind.None)
            {
                sheet = block;
                return ref fromBlock;
            }
        }
        ref readonly var fromMaterial = ref material.Sheet.Get(input.PropertyId);
        if (fromMaterial.Kind != PropertyKind.None)
        {
            sheet = material.Sheet;
            return ref fromMaterial;
        }
        ref readonly var global = ref Shader.Globals.Get(input.PropertyId);
        if (global.Kind != PropertyKind.None)
            sheet = Shader.Globals;
        return ref global;
    }

    /// <summary>The first of block, material and globals that holds a per-element value (array or single) for <paramref name="id"/>.</summary>
    private static ref readonly PropertySheet.Entry ElementSource(int id, PropertySheet? block, Material material, out PropertySheet? sheet)
    {
        if (block != null)
        {
            ref readonly var fromBlock = ref block.Get(id);
            if (HoldsElements(fromBlock.Kind))
            {
                sheet = block;
                return ref fromBlock;
            }
        }
        ref readonly var fromMaterial = ref material.Sheet.Get(id);
        if (HoldsElements(fromMaterial.Kind))
        {
            sheet = material.Sheet;
            return ref fromMaterial;
        }
        ref readonly var global = ref Shader.Globals.Get(id);
        sheet = HoldsElements(global.Kind) ? Shader.Globals : null;
        return ref global;
    }

    private static bool HoldsElements(PropertyKind kind) =>
        kind is PropertyKind.Float or PropertyKind.Vector or PropertyKind.FloatArray or PropertyKind.VectorArray;
}
