using System.Numerics;
using Platform.Animation;
using Platform.Models;
using Platform.Rendering;

namespace Platform.Tests.Models;

/// <summary>
/// A two-joint arm: "shoulder" one unit up, "hand" one unit along +X from it, the bind point "bp_hand"
/// half a unit further, and a quad skinned half to each joint. Clips: "raise" turns the shoulder 0 → 90°
/// about Z in 1 s; "slide" moves the shoulder from y 1 to y 3 in 2 s; "hold" (no loop) turns the hand
/// 0 → 90° about Z in 1 s.
/// </summary>
internal static class ArmModel
{
    public static ModelData Build()
    {
        var model = new ModelData();
        var root = model.AddNode(new ModelNode("rig"));
        var shoulder = model.AddNode(new ModelNode("shoulder") { Translation = new Vector3(0, 1, 0) }, root);
        var hand = model.AddNode(new ModelNode("hand") { Translation = new Vector3(1, 0, 0) }, shoulder);
        model.AddNode(new ModelNode("bp_hand") { Translation = new Vector3(0.5f, 0, 0), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f) }, hand);
        model.Meshes.Add(new ModelMesh("skin", [new(0, 1, 0), new(2, 1, 0), new(2, 1.5f, 0), new(0, 1.5f, 0)], [0, 1, 2, 0, 2, 3])
        {
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            TexCoords = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            Colors = [new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(9, 8, 7, 6)],
            Tangents = [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, new(1, 0, 0, -1)],
            Joints = [0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0],
            Weights = [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, new(0.5f, 0.5f, 0, 0)],
            BaseColor = new Color32(200, 100, 50, 255),
        });
        model.Skins.Add(new ModelSkin("arm", [shoulder, hand],
            [Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateTranslation(-1, -1, 0)]));
        model.AddNode(new ModelNode("skin") { Mesh = 0, Skin = 0 }, root);
        model.Clips.Add(new AnimationClip("raise",
            [Rotation("shoulder", (0, 0f), (1, 90f))]));
        model.Clips.Add(new AnimationClip("slide",
            [new TransformCurve("shoulder", AnimatedProperty.Translation, [0, 2], [0, 1, 0, 0, 3, 0])]));
        model.Clips.Add(new AnimationClip("hold", [Rotation("hand", (0, 0f), (1, 90f))], loop: false));
        return model;
    }

    public static TransformCurve Rotation(string target, params (float Time, float Degrees)[] keys)
    {
        var values = new List<float>();
        foreach (var (_, degrees) in keys)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
            values.AddRange([q.X, q.Y, q.Z, q.W]);
        }
        return new TransformCurve(target, AnimatedProperty.Rotation, keys.Select(k => k.Time).ToArray(), values.ToArray());
    }

    /// <summary>Degrees a rotation turns about Z (for rotations about Z only).</summary>
    public static float ZDegrees(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
}
