using System.Numerics;
using Platform.Assets;
using Platform.Engine;

namespace Platform.Models;

/// <summary>
/// Draws a mesh of a model deformed by a skeleton: every frame each joint's matrix is the joint's bind
/// inverse, then the joint's current world transform, then back into this renderer's space, and the
/// matrices go to the skinning shader with the mesh. The joints are ordinary transforms, moved by an
/// animator or by hand; whatever hangs below a joint (a bind point) follows it.
/// </summary>
public sealed partial class SkinnedMeshRenderer : Component
{
    private Transform?[] _bones = [];
    private Matrix4x4[] _bindPoses = [];
    private Matrix4x4[] _boneMatrices = [];

    /// <summary>The model whose mesh is drawn, and which mesh of it.</summary>
    public ModelAsset? Model { get; private set; }

    public int MeshIndex { get; private set; } = -1;

    public ModelMesh? SharedMesh => Model != null && !Model.IsUnloaded && MeshIndex >= 0 ? Model.Data.Meshes[MeshIndex] : null;

    public SkinQuality Quality { get; set; } = SkinQuality.Auto;

    /// <summary>The joints, in the order the mesh's joint indices count them; a missing joint holds its bind pose.</summary>
    public IReadOnlyList<Transform?> Bones => _bones;

    /// <summary>The top joint of the skeleton, or null for a mesh without joints.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Joint matrices of the last <see cref="UpdateBoneMatrices"/> (row vectors, System.Numerics' convention).</summary>
    public ReadOnlySpan<Matrix4x4> BoneMatrices => _boneMatrices;

    /// <summary>Puts a mesh of <paramref name="model"/> on this renderer with its joints and their bind inverses.</summary>
    public void SetMesh(ModelAsset model, int meshIndex, Transform?[] bones, Matrix4x4[] bindPoses)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(bones);
        ArgumentNullException.ThrowIfNull(bindPoses);
        if (meshIndex < 0 || meshIndex >= model.Data.Meshes.Count)
            throw new ArgumentOutOfRangeException(nameof(meshIndex));
        if (bones.Length != bindPoses.Length || bones.Length > ModelSkin.MaxJoints)
            throw new ArgumentException("each of at most " + ModelSkin.MaxJoints + " joints needs one bind pose");
        Model = model;
        MeshIndex = meshIndex;
        _bones = bones;
        _bindPoses = bindPoses;
        _boneMatrices = new Matrix4x4[bones.Length];
        UpdateBoneMatrices();
    }

    /// <summary>Recomputes every joint matrix from the joints' current transforms. Allocates nothing.</summary>
    public void UpdateBoneMatrices()
    {
        if (_bones.Length == 0)
            return;
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var worldToRenderer);
        for (var i = 0; i < _bones.Length; i++)
        {
            // A joint that is gone keeps the vertices where the bind pose put them.
            _boneMatrices[i] = _bones[i] is { } bone
                ? _bindPoses[i] * bone.LocalToWorldMatrix * worldToRenderer
                : Matrix4x4.Identity;
        }
    }

    /// <summary>Where <paramref name="vertex"/> of the mesh lands in this renderer's space under the current joint matrices.</summary>
    public Vector3 SkinVertex(int vertex)
    {
        var mesh = SharedMesh ?? throw new InvalidOperationException("the renderer has no mesh");
        var position = mesh.Positions[vertex];
        if (mesh.Joints is not { } joints || mesh.Weights is not { } weights || _boneMatrices.Length == 0)
            return position;
        var w = weights[vertex];
        var influences = Quality == SkinQuality.Auto ? ModelMesh.InfluencesPerVertex : (int)Quality;
        ReadOnlySpan<float> weight = [w.X, w.Y, w.Z, w.W];
        var total = 0f;
        for (var k = 0; k < influences; k++)
            total += weight[k];
        var result = Vector3.Zero;
        for (var k = 0; k < influences; k++)
        {
            if (weight[k] <= 0f)
                continue;
            var joint = joints[vertex * ModelMesh.InfluencesPerVertex + k];
            result += Vector3.Transform(position, _boneMatrices[joint]) * (weight[k] / total);
        }
        return total > 0f ? result : position;
    }
}
