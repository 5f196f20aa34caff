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
    private readonly ReadOnlyMemory<byte> _file;
    private bool _gpuLoaded;
    private readonly Mesh?[] _meshes;
    private readonly Material?[] _materials;

    public ModelMeshes(string modelName, ModelData data, ReadOnlyMemory<byte> file)
    {
        _modelName = modelName;
        _data = data;
        _file = file;
        _meshes = new Mesh?[data.Meshes.Count];
        _materials = new Material?[data.Meshes.Count];
    }

    /// <summary>How many meshes are drawn from the graphics library's own upload of the model's bytes.</summary>
    public int FromModelFile { get; private set; }

    public Mesh MeshAt(int index)
    {
        if (!_gpuLoaded)
            LoadOnGpu();
        return _meshes[index] ??= Build(index);
    }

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
            EnableInstancing = shader.SupportsInstancing,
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

    /// <summary>
    /// On the real backend, has the graphics library load the model's meshes from the model's bytes and
    /// gives each mesh the upload that holds exactly its vertices; a mesh without one (or on another
    /// backend) is uploaded from its arrays when first drawn.
    /// </summary>
    private void LoadOnGpu()
    {
        _gpuLoaded = true;
        if (Graphics.CurrentBackend is not RaylibBackend { HasWindow: true } backend)
            return;
        var handles = backend.UploadModelMeshes(_file, out var uploaded);
        var taken = new bool[handles.Length];
        for (var index = 0; index < _data.Meshes.Count; index++)
        {
            var source = _data.Meshes[index];
            for (var k = 0; k < handles.Length; k++)
            {
                if (taken[k] || !handles[k].IsValid || !RaylibBackend.HoldsPositions(uploaded[k], source.Positions, source.Indices.Length / 3))
                    continue;
                taken[k] = true;
                (_meshes[index] = Build(index)).AdoptGpu(backend, handles[k]);
                FromModelFile++;
                break;
            }
        }
        var unused = 0;
        for (var k = 0; k < handles.Length; k++)
        {
            if (!taken[k] && handles[k].IsValid)
            {
                backend.DestroyMesh(handles[k]);
                unused++;
            }
        }
        if (unused > 0 || handles.Length < _data.Meshes.Count)
            Engine.EngineLog.Warning("Model \"" + _modelName + "\": the graphics library read " + handles.Length + " meshes, "
                + (handles.Length - unused) + " of them as the engine did; the others are uploaded from the engine's arrays");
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
