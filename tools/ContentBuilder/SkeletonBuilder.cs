using System.Numerics;
using Platform.Animation;
using Platform.Models;
using Platform.Rendering;

namespace ContentBuilder;

/// <summary>
/// Builds a low-polygon skinned model: joints placed by offsets from their parents (bind pose without
/// rotation), boxes that each follow one joint, empty named nodes for bind points, and clips made by
/// sampling a function of time for each joint's rotation.
/// </summary>
internal sealed class SkeletonBuilder
{
    private readonly ModelData _model = new();
    private readonly List<int> _joints = new();
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<byte> _jointIndices = new();
    private readonly List<Vector4> _weights = new();
    private readonly List<ushort> _indices = new();
    private readonly int _root;

    public SkeletonBuilder(string rootName)
    {
        _root = _model.AddNode(new ModelNode(rootName));
    }

    /// <summary>Adds a joint <paramref name="offset"/> away from <paramref name="parent"/> (null: the model's root); returns its node.</summary>
    public int Joint(string name, string? parent, Vector3 offset)
    {
        var node = _model.AddNode(new ModelNode(name) { Translation = offset }, parent == null ? _root : Node(parent));
        _joints.Add(node);
        return node;
    }

    /// <summary>Adds an empty named node (a bind point) below <paramref name="parent"/>.</summary>
    public void BindPoint(string name, string parent, Vector3 offset, Vector3? eulerDegrees = null)
    {
        var rotation = eulerDegrees is { } e ? Euler(e.X, e.Y, e.Z) : Quaternion.Identity;
        _model.AddNode(new ModelNode(name) { Translation = offset, Rotation = rotation }, Node(parent));
    }

    /// <summary>A box of <paramref name="size"/> centred <paramref name="center"/> away from joint <paramref name="joint"/>, moved by that joint only.</summary>
    public void Box(string joint, Vector3 center, Vector3 size, Color32 color)
    {
        var jointSlot = (byte)_joints.IndexOf(Node(joint));
        var origin = BindPosition(Node(joint)) + center;
        var half = size / 2;
        foreach (var (normal, u, v) in Primitives.CubeFaces)
        {
            var start = (ushort)_positions.Count;
            // Lower faces a little darker, so the shape reads without lighting.
            var shade = normal.Y < 0 ? 0.6f : normal.Y > 0 ? 1f : 0.8f;
            foreach (var (a, b) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (1, 1), (-1, 1)])
            {
                _positions.Add(origin + (normal + u * a + v * b) * half);
                _normals.Add(normal);
                _uvs.Add(new Vector2((a + 1) / 2, (1 - b) / 2));
                _colors.Add(new Color32((byte)(color.R * shade), (byte)(color.G * shade), (byte)(color.B * shade), color.A));
                _jointIndices.AddRange([jointSlot, 0, 0, 0]);
                _weights.Add(Vector4.UnitX);
            }
            _indices.AddRange([start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3)]);
        }
    }

    /// <summary>
    /// Adds a clip of <paramref name="seconds"/> sampled at <paramref name="keys"/> + 1 times: for each joint
    /// <paramref name="rotation"/> gives its rotation at a time in 0..1 (null: the joint is not animated), and
    /// <paramref name="lift"/> moves the first joint up and down.
    /// </summary>
    public void Clip(string name, float seconds, int keys, Func<string, float, Quaternion?> rotation, Func<float, float>? lift = null, bool loop = true)
    {
        var curves = new List<TransformCurve>();
        var times = new float[keys + 1];
        for (var k = 0; k <= keys; k++)
            times[k] = seconds * k / keys;
        foreach (var joint in _joints)
        {
            var jointName = _model.Nodes[joint].Name;
            if (rotation(jointName, 0f) == null)
                continue;
            var values = new float[(keys + 1) * 4];
            for (var k = 0; k <= keys; k++)
            {
                var q = rotation(jointName, (float)k / keys)!.Value;
                (values[k * 4], values[k * 4 + 1], values[k * 4 + 2], values[k * 4 + 3]) = (q.X, q.Y, q.Z, q.W);
            }
            curves.Add(new TransformCurve(jointName, AnimatedProperty.Rotation, times, values));
        }
        if (lift != null)
        {
            var first = _model.Nodes[_joints[0]];
            var values = new float[(keys + 1) * 3];
            for (var k = 0; k <= keys; k++)
            {
                var p = first.Translation + Vector3.UnitY * lift((float)k / keys);
                (values[k * 3], values[k * 3 + 1], values[k * 3 + 2]) = (p.X, p.Y, p.Z);
            }
            curves.Add(new TransformCurve(first.Name, AnimatedProperty.Translation, times, values));
        }
        _model.Clips.Add(new AnimationClip(name, curves, loop));
    }

    /// <summary>The finished model: one skinned mesh on its own node below the root, with the skin of every joint.</summary>
    public ModelData Build()
    {
        var mesh = new ModelMesh("body", _positions.ToArray(), _indices.ToArray())
        {
            Normals = _normals.ToArray(),
            TexCoords = _uvs.ToArray(),
            Colors = _colors.ToArray(),
            Joints = _jointIndices.ToArray(),
            Weights = _weights.ToArray(),
        };
        _model.Meshes.Add(mesh);
        var inverseBind = new Matrix4x4[_joints.Count];
        for (var i = 0; i < _joints.Count; i++)
            inverseBind[i] = Matrix4x4.CreateTranslation(-BindPosition(_joints[i]));
        _model.Skins.Add(new ModelSkin("skeleton", _joints.ToArray(), inverseBind));
        _model.AddNode(new ModelNode("body") { Mesh = 0, Skin = 0 }, _root);
        return _model;
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * toRadians, x * toRadians, z * toRadians);
    }

    private int Node(string name)
    {
        var node = _model.FindNode(name);
        return node >= 0 ? node : throw new InvalidOperationException("the skeleton has no node \"" + name + "\"");
    }

    private Vector3 BindPosition(int node)
    {
        var position = Vector3.Zero;
        for (var n = node; n >= 0; n = _model.Nodes[n].Parent)
            position += _model.Nodes[n].Translation;
        return position;
    }
}
