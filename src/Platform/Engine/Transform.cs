using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent and children
/// links of the scene's hierarchy. World values are composed from the local ones on each read. A
/// rotation given as Euler angles is kept as given and turned into a quaternion on its first read, so
/// objects whose angles are set every frame pay for the conversion once per read, not once per write.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    // Stale while _rotationPending: the local rotation is then the one made from _pendingEulerAngles.
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _pendingEulerAngles;
    private bool _rotationPending;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    /// <summary>The topmost transform above this one (itself when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var root = this;
            while (root.Parent != null)
                root = root.Parent;
            return root;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => CurrentLocalRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _rotationPending = false;
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEulerDegrees(CurrentLocalRotation);
        set
        {
            _pendingEulerAngles = value;
            _rotationPending = true;
        }
    }

    /// <summary>Matrix from this transform's local space into world space (row vectors, as System.Numerics).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = LocalMatrix;
            return Parent == null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(CurrentLocalRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set
        {
            if (Parent == null)
            {
                _localPosition = value;
                return;
            }
            Matrix4x4.Invert(Parent.LocalToWorldMatrix, out var toParent);
            _localPosition = Vector3.Transform(value, toParent);
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? CurrentLocalRotation : Quaternion.Normalize(Parent.Rotation * CurrentLocalRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => ToEulerDegrees(Rotation);
        set
        {
            if (Parent == null)
                LocalEulerAngles = value;
            else
                Rotation = FromEulerDegrees(value);
        }
    }

    /// <summary>Scale as seen from world space, ignoring any skew the parents' rotations introduce.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Transform GetChild(int index) => _children[index];

    /// <summary>The direct child with this name, or a descendant for a "/"-separated path; null when absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>This transform or the first one below it with the name, nearer levels first; null when none has it.</summary>
    public Transform? FindInHierarchy(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Name == name)
            return this;
        var queue = new Queue<Transform>();
        queue.Enqueue(this);
        while (queue.Count > 0)
        {
            foreach (var child in queue.Dequeue()._children)
            {
                if (child.Name == name)
                    return child;
                queue.Enqueue(child);
            }
        }
        return null;
    }

    /// <summary>True when <paramref name="ancestor"/> is this transform or one above it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the scene's top level).</summary>
    /// <param name="keepWorldPosition">Keep the world position, rotation and scale rather than the local ones.</param>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
            return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException("a transform cannot become a child of its own descendant");
        if (parent != null && parent.SceneObject.IsDestroyed)
            throw new InvalidOperationException("cannot parent to a destroyed scene object");
        var wasActive = SceneObject.ActiveInHierarchy;
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        SceneWorld.NotifyParentChanged(SceneObject, wasActive);
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal List<Transform> ChildrenList => _children;

    private Quaternion CurrentLocalRotation
    {
        get
        {
            if (_rotationPending)
            {
                _localRotation = Quaternion.Normalize(FromEulerDegrees(_pendingEulerAngles));
                _rotationPending = false;
            }
            return _localRotation;
        }
    }

    private static float Divide(float value, float by) => by == 0 ? value : value / by;

    private static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }

    private static Vector3 ToEulerDegrees(Quaternion q)
    {
        const float toDegrees = 180f / MathF.PI;
        // Inverse of CreateFromYawPitchRoll (yaw about Y, then pitch about X, then roll about Z).
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * toDegrees), Wrap(yaw * toDegrees), Wrap(roll * toDegrees));
    }

    private static float Wrap(float degrees) => degrees < 0 ? degrees + 360f : degrees;
}
