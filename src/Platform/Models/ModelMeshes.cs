using System.Numerics;
using Platform.Rendering;

namespace Platform.Models;

/// <summary>
/// The drawable meshes and default materials of one model, made on first use and shared by every
/// instance of it: one mesh per model mesh (joint indices and weights included) and one material of the
/// skinning shader in the mesh's base colour.
/// </summary>
internal sealed class ModelMeshes
{
    private readonly string _modelName;
    private readonly ModelData _data;
    private readonly Mesh?[] _meshes;
    private readonly Material?[] _materials;

    public ModelMeshes(string modelName, ModelData data)
    {
        _modelName = modelName;
        _data = data;
        _meshes = new Mesh?[data.Meshes.Count];
        _materials = new Material?[data.Meshes.Count];
    }

    public Mesh MeshAt(int index) => _meshes[index] ??= Build(index);

    /// <summary>The mesh's default material; null when the skinning shader is not available.</summary>
    public Material? MaterialAt(int index)
    {
        if (_materials[index] is { } made)
            return made;
        var shader = BuiltinShaders.Find(BuiltinShaders.Skinned);
        if (shader == null)
            return null;
        var c = _data.Meshes[index].BaseColor;
        var material = new Material(shader, _modelName + "/" + _data.Meshes[index].Name)
        {
            Color = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f),
        };
        material.SetFloat(SkinnedMeshRenderer.SkinBonesId, 0f);
        return _materials[index] = material;
    }

    /// <summary>Frees the GPU copies; the meshes are not drawn again.</summary>
    public void Release()
    {
        foreach (var mesh in _meshes)
            mesh?.Destroy();
        Array.Clear(_meshes);
        Array.Clear(_materials);
    }

    private Mesh Build(int index)
    {
        var source = _data.Meshes[index];
        var mesh = new Mesh(_modelName + "/" + source.Name)
        {
            Vertices = source.Positions,
            Normals = source.Normals,
            Uv = source.TexCoords,
            Colors = source.Colors,
            Tangents = source.Tangents,
            Triangles = source.Indices,
        };
        if (source.Joints is { } joints && source.Weights is { } weights)
        {
            var indices = new Color32[source.VertexCount];
            for (var i = 0; i < indices.Length; i++)
                indices[i] = new Color32(joints[i * 4], joints[i * 4 + 1], joints[i * 4 + 2], joints[i * 4 + 3]);
            mesh.BoneIndices = indices;
            mesh.BoneWeights = weights;
        }
        foreach (var node in _data.Nodes)
        {
            if (node.Mesh == index && node.Skin >= 0)
            {
                mesh.BindPoses = _data.Skins[node.Skin].InverseBindMatrices;
                break;
            }
        }
        mesh.RecalculateBounds();
        return mesh;
    }
}
