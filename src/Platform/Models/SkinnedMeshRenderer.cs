using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Models;

/// <summary>
/// Draws a mesh deformed by a skeleton: every frame each joint's matrix is the mesh's bind pose of that
/// joint, then the joint's current world transform, then back into this renderer's space, and the
/// matrices go to the skinning shader ("_BoneMatrices", with "_SkinBones" joints per vertex) in a block
/// of this renderer's own. The joints are ordinary transforms, moved by an animator or by hand; whatever
/// hangs below a joint (a bind point) follows it.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    internal static readonly int BoneMatricesId = Shader.PropertyToID("_BoneMatrices");
    internal static readonly int SkinBonesId = Shader.PropertyToID("_SkinBones");

    private readonly MaterialPropertyBlock _skinBlock = new();
    private Transform?[] _bones = [];
    private Matrix4x4[] _boneMatrices = [];

    // Each joint's world matrix is its local matrix times its parent joint's, so a chain is composed once:
    // _order lists joints parents first, _parentBone names each joint's parent joint (-1: none).
    private Matrix4x4[] _boneWorld = [];
    private int[] _parentBone = [];
    private int[] _order = [];
    // The frame whose palette holds this renderer's joint matrices, from matrix _paletteBase on.
    private int _paletteFrame = -1;
    private int _paletteBase;

    /// <summary>The mesh drawn; its <see cref="Mesh.BindPoses"/> pair with <see cref="Bones"/>.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>Joints per vertex; <see cref="SkinQuality.Auto"/> takes all four.</summary>
    public SkinQuality Quality { get; set; } = SkinQuality.Auto;

    /// <summary>The joints, in the order the mesh's joint indices count them; a missing joint holds its bind pose.</summary>
    public Transform?[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            if (_bones.Length > Platform.Models.ModelSkin.MaxJoints)
                throw new ArgumentException("at most " + Platform.Models.ModelSkin.MaxJoints + " joints are drawn");
            _boneMatrices = new Matrix4x4[_bones.Length];
            Array.Fill(_boneMatrices, Matrix4x4.Identity);
            _boneWorld = new Matrix4x4[_bones.Length];
            OrderJoints();
        }
    }

    /// <summary>The top joint of the skeleton, or null for a mesh without joints.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Joint matrices of the last <see cref="UpdateBoneMatrices"/> (row vectors, System.Numerics' convention).</summary>
    public ReadOnlySpan<Matrix4x4> BoneMatrices => _boneMatrices;

    public override Bounds Bounds => SharedMesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : base.Bounds;

    /// <summary>Recomputes every joint matrix from the joints' current transforms. Allocates nothing.</summary>
    public void UpdateBoneMatrices()
    {
        if (_bones.Length == 0)
            return;
        var bindPoses = SharedMesh?.BindPoses;
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var worldToRenderer);
        foreach (var i in _order)
        {
            if (_bones[i] is not { } bone)
                continue;
            var parent = _parentBone[i];
            // A joint whose parent joint was reparented elsewhere since is composed the long way.
            _boneWorld[i] = parent >= 0 && bone.Parent == _bones[parent]
                ? bone.LocalMatrix * _boneWorld[parent]
                : bone.LocalToWorldMatrix;
        }
        for (var i = 0; i < _bones.Length; i++)
        {
            // A joint that is gone (or without a bind pose) keeps its vertices where the mesh has them.
            _boneMatrices[i] = _bones[i] != null && bindPoses != null && i < bindPoses.Length
                ? bindPoses[i] * _boneWorld[i] * worldToRenderer
                : Matrix4x4.Identity;
        }
    }

    private void OrderJoints()
    {
        var count = _bones.Length;
        _parentBone = new int[count];
        var depth = new int[count];
        for (var i = 0; i < count; i++)
        {
            _parentBone[i] = _bones[i]?.Parent is { } parent ? Array.IndexOf(_bones, parent) : -1;
            for (var t = _bones[i]?.Parent; t != null; t = t.Parent)
                depth[i]++;
        }
        _order = new int[count];
        for (var i = 0; i < count; i++)
            _order[i] = i;
        Array.Sort(depth, _order);
    }

    /// <summary>Where <paramref name="vertex"/> of the mesh lands in this renderer's space under the current joint matrices.</summary>
    public Vector3 SkinVertex(int vertex)
    {
        var mesh = SharedMesh ?? throw new InvalidOperationException("the renderer has no mesh");
        var position = mesh.Vertices[vertex];
        if (mesh.BoneIndices is not { } joints || mesh.BoneWeights is not { } weights || _boneMatrices.Length == 0)
            return position;
        var w = weights[vertex];
        var j = joints[vertex];
        ReadOnlySpan<float> weight = [w.X, w.Y, w.Z, w.W];
        ReadOnlySpan<byte> joint = [j.R, j.G, j.B, j.A];
        var influences = JointsPerVertex;
        var total = 0f;
        var result = Vector3.Zero;
        for (var k = 0; k < influences; k++)
        {
            if (weight[k] <= 0f || joint[k] >= _boneMatrices.Length)
                continue;
            result += Vector3.Transform(position, _boneMatrices[joint[k]]) * weight[k];
            total += weight[k];
        }
        return total > 0f ? result / total : position;
    }

    private int JointsPerVertex => _bones.Length == 0 ? 0 : Quality == SkinQuality.Auto ? Platform.Models.ModelMesh.InfluencesPerVertex : (int)Quality;

    internal override void Collect(WorldRenderer.DrawList list, Camera camera)
    {
        var mesh = SharedMesh;
        if (mesh == null || mesh.VertexCount == 0)
            return;
        // This renderer's block, the joint matrices (or where they start in the frame's palette) and the
        // joint count, in one reused sheet.
        var sheet = _skinBlock.Sheet;
        sheet.Clear();
        if (Block is { } block)
            sheet.CopyFrom(block);
        if (UsesPalette())
        {
            // Once a frame, whatever the number of cameras: the joints do not move between them.
            if (_paletteFrame != BonePalette.Frame)
            {
                UpdateBoneMatrices();
                _paletteBase = BonePalette.Add(_boneMatrices);
                _paletteFrame = BonePalette.Frame;
            }
            sheet.SetFloat(BonePalette.BaseId, _paletteBase + 1);
        }
        else
        {
            UpdateBoneMatrices();
            sheet.SetMatrixArray(BoneMatricesId, _boneMatrices);
        }
        sheet.SetFloat(SkinBonesId, JointsPerVertex);
        AddMaterialPasses(list, mesh, Transform.LocalToWorldMatrix, sheet);
    }

    /// <summary>
    /// The joint matrices go through the frame's palette when instanced draws are on (the fallback switch
    /// and the device) and every material's shader reads the palette's per-instance input; otherwise, and
    /// for a mesh without joints, through this renderer's own uniforms.
    /// </summary>
    private bool UsesPalette()
    {
        if (_bones.Length == 0 || !Graphics.SupportsInstancing)
            return false;
        var materials = SharedMaterials;
        if (materials.Length == 0)
            return false;
        for (var i = 0; i < materials.Length; i++)
        {
            if (materials[i] is not { } material || !ReadsPalette(material.Shader))
                return false;
        }
        return true;
    }

    private static bool ReadsPalette(Shader shader)
    {
        for (var p = 0; p < shader.PassCount; p++)
        {
            var inputs = shader.Passes[p].InstanceInputs;
            var found = false;
            for (var k = 0; k < inputs.Count && !found; k++)
                found = inputs[k].Name == BonePalette.BaseInputName;
            if (!found)
                return false;
        }
        return true;
    }
}
