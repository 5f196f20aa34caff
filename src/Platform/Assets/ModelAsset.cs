using Platform.Animation;
using Platform.Engine;
using Platform.Models;

namespace Platform.Assets;

/// <summary>
/// A model read from binary glTF bytes: its nodes (bones and bind points keep their names), meshes,
/// skins and animation clips. <see cref="Instantiate"/> makes its node tree as scene objects; the file's
/// bytes stay with the asset so the graphics backend can upload the meshes from them.
/// </summary>
public sealed class ModelAsset : Asset
{
    private ModelData? _data;
    private byte[]? _file;
    private ModelMeshes? _meshes;

    private ModelAsset(string name, ModelData data, byte[] file, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata)
    {
        _data = data;
        _file = file;
    }

    public override AssetKind Kind => AssetKind.Model;

    public ModelData Data
    {
        get
        {
            ThrowIfUnloaded();
            return _data!;
        }
    }

    /// <summary>The binary glTF bytes the model was read from.</summary>
    public ReadOnlyMemory<byte> File
    {
        get
        {
            ThrowIfUnloaded();
            return _file!;
        }
    }

    public IReadOnlyList<AnimationClip> Clips => Data.Clips;

    /// <summary>The drawable mesh of model mesh <paramref name="index"/>, shared by every instance.</summary>
    public Platform.Rendering.Mesh GetMesh(int index) => Meshes.MeshAt(index);

    /// <summary>The default material of model mesh <paramref name="index"/> (the skinning shader in the mesh's base colour).</summary>
    public Platform.Rendering.Material? GetMaterial(int index) => Meshes.MaterialAt(index);

    /// <summary>How many of the model's meshes the real backend draws from its graphics library's upload of <see cref="File"/> (0 before the first draw or instance).</summary>
    public int MeshesFromModelFile => _meshes?.FromModelFile ?? 0;

    private ModelMeshes Meshes
    {
        get
        {
            ThrowIfUnloaded();
            return _meshes ??= new ModelMeshes(Name, _data!, _file!);
        }
    }

    public AnimationClip? FindClip(string name) => Data.FindClip(name);

    /// <summary>
    /// Makes the model's nodes as scene objects under one new root named after the asset, placed under
    /// <paramref name="parent"/> (null: the top of the active scene), with renderers on the mesh nodes.
    /// Main thread only.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        ThrowIfUnloaded();
        return ModelInstantiator.Instantiate(this, parent);
    }

    /// <summary>A model made outside a bundle (tests, tools); null with the reason when the bytes are not a model.</summary>
    public static ModelAsset? FromBytes(string name, byte[] file, out string? reason) => TryRead(name, file, null, out reason);

    internal static ModelAsset? TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        var data = GlbReader.TryRead(payload, out reason);
        return data == null ? null : new ModelAsset(name, data, payload, metadata);
    }

    protected override void ReleaseResources()
    {
        _meshes?.Release();
        _meshes = null;
        _data = null;
        _file = null;
    }
}
