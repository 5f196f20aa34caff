using System.Numerics;
using Assets.Script.Logger;
using Platform.Rendering;

namespace Assets.Script.Fight.Common;

/// <summary>
/// One batch of up to <see cref="MaxCount"/> copies of a mesh drawn with one instanced call. A free slot
/// sits at height <see cref="FreeHeight"/>, out of view, so the batch always draws all its matrices;
/// a copy's matrix is refreshed only when its slot was recorded as changed since the last draw.
/// </summary>
public sealed class ZMesh
{
    public const int MaxCount = 1023;

    /// <summary>Height of a free slot; a slot at this height or above is free.</summary>
    public const float FreeHeight = 65535f;

    /// <summary>Lift per slot index, so that copies at one place do not fight for depth.</summary>
    public const float SlotLift = 0.0001f;

    private readonly Vector3[] _posArray = new Vector3[MaxCount];
    private readonly Matrix4x4[] _matrices = new Matrix4x4[MaxCount];
    private readonly int[] _changeIndexs = new int[MaxCount];
    private int _changeCount;
    private int _curCount;
    private bool _dirty;
    private Mesh? _instanceMesh;
    private Material? _instanceMaterial;
    private int _subMeshIndex;

    public ZMesh()
    {
        var free = new Vector3(0, FreeHeight, 0);
        Array.Fill(_posArray, free);
        Array.Fill(_matrices, Matrix4x4.CreateTranslation(free));
    }

    /// <summary>Slots in use.</summary>
    public int Count => _curCount;

    public Mesh? Mesh => _instanceMesh;

    public Material? Material => _instanceMaterial;

    /// <summary>The drawn matrices, free slots included.</summary>
    public ReadOnlySpan<Matrix4x4> Matrices => _matrices;

    /// <summary>Slots changed since the last draw (a slot changed twice is recorded twice).</summary>
    public int ChangeCount => _changeCount;

    public Vector3 GetPosition(int index) => _posArray[index];

    public static bool IsFree(Vector3 position) => position.Y >= FreeHeight;

    /// <summary>What the batch draws; instancing is switched on for <paramref name="mat"/>.</summary>
    public void Init(Mesh mesh, Material mat, int submeshIndex)
    {
        _instanceMesh = mesh;
        _instanceMaterial = mat;
        _subMeshIndex = submeshIndex;
        mat.EnableInstancing = true;
    }

    /// <summary>Puts a copy into the lowest free slot and returns it; −1 when all slots are in use.</summary>
    public int AddPosBuff(float x, float y, float z)
    {
        if (_curCount >= MaxCount)
            return -1;
        for (var i = 0; i < MaxCount; i++)
        {
            if (!IsFree(_posArray[i]))
                continue;
            _curCount++;
            Store(i, x, y, z);
            return i;
        }
        return -1;
    }

    /// <summary>Moves the copy in slot <paramref name="index"/>; ignored outside 0 … 1022.</summary>
    public void SetPosBuff(int index, float x, float y, float z)
    {
        if ((uint)index >= MaxCount)
            return;
        Store(index, x, y, z);
    }

    /// <summary>Frees slot <paramref name="index"/>; false (logged) outside 0 … 1022 or when the slot is free already.</summary>
    public bool RemovePosBuff(int index)
    {
        if ((uint)index >= MaxCount || IsFree(_posArray[index]))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "ZMesh.RemovePosBuff: no copy in slot ", index);
            return false;
        }
        _posArray[index] = new Vector3(0, FreeHeight, 0);
        Record(index);
        _curCount--;
        return true;
    }

    /// <summary>Queues this frame's draw of every slot: one instanced call, or one call per used slot when that is refused.</summary>
    public void Draw()
    {
        if (_curCount == 0 || _instanceMesh == null || _instanceMaterial == null)
            return;
        if (_dirty)
            ApplyChanges();
        if (Graphics.SupportsInstancing && _instanceMaterial.EnableInstancing)
        {
            try
            {
                Graphics.DrawMeshInstanced(_instanceMesh, _subMeshIndex, _instanceMaterial, _matrices, MaxCount);
                return;
            }
            catch (InvalidOperationException)
            {
                // The instanced draw was refused: draw the used slots one by one.
            }
        }
        for (var i = 0; i < MaxCount; i++)
        {
            if (!IsFree(_posArray[i]))
                Graphics.DrawMesh(_instanceMesh, _matrices[i], _instanceMaterial, 0, null, _subMeshIndex);
        }
    }

    /// <summary>Empties the batch and lets go of what it draws.</summary>
    public void Destory()
    {
        var free = new Vector3(0, FreeHeight, 0);
        Array.Fill(_posArray, free);
        Array.Fill(_matrices, Matrix4x4.CreateTranslation(free));
        _curCount = 0;
        _changeCount = 0;
        _dirty = false;
        _instanceMesh = null;
        _instanceMaterial = null;
    }

    private void Store(int index, float x, float y, float z)
    {
        _posArray[index] = new Vector3(x, y + index * SlotLift, z);
        Record(index);
    }

    private void Record(int index)
    {
        // A full record (more changes than slots between two draws) is applied now and started again.
        if (_changeCount == MaxCount)
            ApplyChanges();
        _changeIndexs[_changeCount++] = index;
        _dirty = true;
    }

    private void ApplyChanges()
    {
        for (var i = 0; i < _changeCount; i++)
        {
            var slot = _changeIndexs[i];
            _matrices[slot].Translation = _posArray[slot];
        }
        _changeCount = 0;
        _dirty = false;
    }
}
