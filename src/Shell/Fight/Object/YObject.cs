using System.Numerics;
using Core;

namespace Assets.Script.Fight.Object;

/// <summary>
/// One instanced decoration: a transform and a few per-instance numbers, no scene object. Its id keeps
/// the slot in bits 0 to 15, the slot's use count in bits 16 to 29, and sets bit 30.
/// </summary>
public sealed class YObject : LinkListNode<YObject>
{
    /// <summary><see cref="GroupId"/> of a record that is in no group.</summary>
    public const int InvalidId = int.MaxValue;

    /// <summary>Use counts run from 1 to this value, then start again at 1.</summary>
    public const int MaxUseIndex = 16382;

    private Vector3 _position;
    private Vector3 _scale = Vector3.One;
    private Quaternion _rotation = Quaternion.Identity;
    private Matrix4x4 _matrix;
    private bool _changed = true;
    private float[]? _values;
    private int _useIndex = 1;
    private readonly int _index;
    private int _id;
    private bool _used;

    public YObject(int index)
    {
        _index = index;
        _id = MakeYObjectId(index, _useIndex);
    }

    public int Id => _id;

    public int GroupId { get; set; } = InvalidId;

    public int Index => _index;

    public static int MakeYObjectId(int index, int useIndex) => index | ((useIndex & 0x3FFF) << 16) | 0x40000000;

    public static bool IsYObject(int id) => (id & 0x40000000) != 0;

    public static int GetYObjectIndex(int id) => id & 0xFFFF;

    /// <summary>Marks the record used with the next use count and a new id; list links cleared.</summary>
    public void Alloc()
    {
        _used = true;
        _useIndex++;
        if (_useIndex > MaxUseIndex)
            _useIndex = 1;
        _id = MakeYObjectId(_index, _useIndex);
        ClearLink();
    }

    public void Free()
    {
        _used = false;
        GroupId = InvalidId;
    }

    public bool IsUsed() => _used;

    /// <summary>Makes room for at least <paramref name="valueSize"/> per-instance numbers (never shrinks).</summary>
    public void ChangeValueSize(int valueSize)
    {
        if (valueSize > (_values?.Length ?? 0))
            Array.Resize(ref _values, valueSize);
    }

    public void SetValue(int index, float value)
    {
        if (_values != null && (uint)index < (uint)_values.Length)
            _values[index] = value;
    }

    public float GetValue(int index) => _values != null && (uint)index < (uint)_values.Length ? _values[index] : 0;

    public void SetPosition(Vector3 position)
    {
        _position = position;
        _changed = true;
    }

    public void SetScale(Vector3 scale)
    {
        _scale = scale;
        _changed = true;
    }

    /// <summary>Euler angles in degrees, turned into a rotation with the engine's convention (yaw about Y, pitch about X, roll about Z).</summary>
    public void SetEulerAngle(Vector3 angle)
    {
        const float degreesToRadians = 0.017453292f;
        _rotation = Quaternion.CreateFromYawPitchRoll(angle.Y * degreesToRadians, angle.X * degreesToRadians, angle.Z * degreesToRadians);
        _changed = true;
    }

    /// <summary>Translation × rotation × scale, recomputed only after a change.</summary>
    public ref readonly Matrix4x4 GetMatrix()
    {
        if (_changed)
        {
            // Row vectors: scale first, then rotate, then translate.
            _matrix = Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
            _changed = false;
        }
        return ref _matrix;
    }
}
