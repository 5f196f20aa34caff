using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// One world draw call as the recording backend saw it: where it drew, with what, and its per-instance
/// rows (one per instance; a single draw has one). <see cref="Element"/> decodes a row into the instance's
/// transform and per-instance values, so an instanced draw and its per-element fallback can be compared.
/// </summary>
public sealed class RecordedWorldDraw
{
    internal RecordedWorldDraw(in WorldDraw draw, string target)
    {
        var pass = draw.Variant.Pass;
        Camera = draw.CameraName;
        Target = target;
        Source = draw.Source;
        Mesh = draw.Mesh.Name;
        MeshVertexCount = draw.Mesh.VertexCount;
        MeshVersion = draw.Mesh.Version;
        Material = draw.Material.Name;
        Shader = draw.Variant.Shader.Name;
        Pass = draw.Variant.PassIndex;
        Keywords = draw.Variant.Keywords;
        Instanced = draw.Instanced;
        InstanceCount = draw.InstanceCount;
        RenderQueue = draw.Material.RenderQueue;
        Inputs = draw.Variant.Layout.Inputs;
        Rows = draw.Rows.ToArray();
        var uniforms = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        var textures = new Dictionary<string, string>(StringComparer.Ordinal);
        var matrixArrays = new Dictionary<string, Matrix4x4[]>(StringComparer.Ordinal);
        foreach (var uniform in pass.Uniforms)
        {
            ref readonly var entry = ref DrawValues.Resolve(uniform.PropertyId, draw.Block, draw.Material);
            switch (entry.Kind)
            {
                case PropertyKind.Float:
                case PropertyKind.Vector:
                    uniforms[uniform.Name] = entry.Vector;
                    break;
                case PropertyKind.Matrix:
                    uniforms[uniform.Name] = new Vector4(entry.Matrix.M11, entry.Matrix.M22, entry.Matrix.M33, entry.Matrix.M44);
                    break;
                case PropertyKind.Texture:
                    textures[uniform.Name] = entry.Texture?.Name ?? string.Empty;
                    break;
                case PropertyKind.MatrixArray:
                    matrixArrays[uniform.Name] = entry.Matrices.AsSpan(0, entry.Length).ToArray();
                    break;
            }
        }
        MatrixArrays = matrixArrays;
        Uniforms = uniforms;
        Textures = textures;
    }

    /// <summary>Scene object name of the camera ("" outside a camera).</summary>
    public string Camera { get; }

    /// <summary>"screen" or "target N" (a render target's handle).</summary>
    public string Target { get; }

    /// <summary>"renderer", "frame", "blit" or the replayed command list's name.</summary>
    public string Source { get; }

    public string Mesh { get; }

    public int MeshVertexCount { get; }

    /// <summary>The mesh's change counter when drawn: equal across frames when it was not rebuilt.</summary>
    public int MeshVersion { get; }

    public string Material { get; }

    public string Shader { get; }

    public int Pass { get; }

    /// <summary>The variant's keywords, space separated, in the shader's order.</summary>
    public string Keywords { get; }

    public bool Instanced { get; }

    public int InstanceCount { get; }

    public int RenderQueue { get; }

    public IReadOnlyList<ShaderInput> Inputs { get; }

    /// <summary>The per-instance rows as submitted.</summary>
    public float[] Rows { get; }

    /// <summary>Float and vector uniforms by name, as resolved for this draw (matrices: their diagonal).</summary>
    public IReadOnlyDictionary<string, Vector4> Uniforms { get; }

    /// <summary>Matrix array uniforms by name (the joint matrices of a skinned draw), as submitted.</summary>
    public IReadOnlyDictionary<string, Matrix4x4[]> MatrixArrays { get; }

    /// <summary>Texture uniforms by name: the texture's name.</summary>
    public IReadOnlyDictionary<string, string> Textures { get; }

    /// <summary>Instance <paramref name="index"/>: its transform (identity when the pass has none) and its per-instance values by name.</summary>
    public RecordedElement Element(int index)
    {
        var stride = 0;
        foreach (var input in Inputs)
            stride += input.FloatCount;
        var row = Rows.AsSpan(index * stride, stride);
        var transform = Matrix4x4.Identity;
        var values = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        var offset = 0;
        foreach (var input in Inputs)
        {
            if (input.Type == ShaderValueType.Mat4)
            {
                var m = row.Slice(offset, 16);
                var matrix = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
                if (input.Name == ShaderPass.InstanceTransformName)
                    transform = matrix;
            }
            else
            {
                var n = input.FloatCount;
                values[input.Name] = new Vector4(row[offset], n > 1 ? row[offset + 1] : 0, n > 2 ? row[offset + 2] : 0, n > 3 ? row[offset + 3] : 0);
            }
            offset += input.FloatCount;
        }
        return new RecordedElement(transform, values);
    }

    /// <summary>Every instance of the draw, in order.</summary>
    public IEnumerable<RecordedElement> Elements()
    {
        for (var i = 0; i < InstanceCount; i++)
            yield return Element(i);
    }

    public override string ToString() =>
        Source + " " + Mesh + " " + Material + " (" + Shader + " pass " + Pass + " [" + Keywords + "]) x" + InstanceCount + (Instanced ? " instanced" : "");
}
