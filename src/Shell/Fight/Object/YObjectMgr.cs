using System.Numerics;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Core;
using Platform.Assets;
using Platform.Rendering;

namespace Assets.Script.Fight.Object;

/// <summary>
/// Instanced decorations: plain records sorted into groups by mesh and material and drawn every frame
/// with GPU instancing in batches of up to 1023. Records and groups are never destroyed; they move
/// between the in-use and free lists. Meshes and materials stay loaded. Main thread only.
/// </summary>
public sealed class YObjectMgr
{
    public const int StepGroupSize = 32;
    public const int StepObjectSize = 512;

    /// <summary>Slots an id can name: the id keeps 16 bits of the slot.</summary>
    public const int MaxObjectCount = 65536;

    private static YObjectMgr? _instance;

    private readonly Dictionary<string, YMaterial> _material = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Mesh?> _mesh = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, int>> _mapMeshGroup = new(StringComparer.Ordinal);
    private YObjectGroup?[] _group = new YObjectGroup?[StepGroupSize];
    private YObject?[] _objects = new YObject?[StepObjectSize];
    private readonly LinkListEx<YObjectGroup> _useGroup = new();
    private readonly LinkListEx<YObjectGroup> _freeGroup = new();
    private readonly LinkListEx<YObject> _freeObject = new();
    private int _maxUseGroupCount;
    private int _maxUseObjectCount;
    private readonly Matrix4x4[] _matrix = new Matrix4x4[YMaterial.MaxBatchCount];
    private readonly MaterialPropertyBlock _mpb = new();

    private YObjectMgr()
    {
    }

    public static YObjectMgr Instance => _instance ??= new YObjectMgr();

    /// <summary>Records in use now (allocated and not freed).</summary>
    public int UsedObjectCount { get; private set; }

    /// <summary>Batches drawn by the last <see cref="Update"/>.</summary>
    public int BatchesLastUpdate { get; private set; }

    /// <summary>
    /// A new record of <paramref name="meshName"/> drawn with <paramref name="materialName"/>; returns its
    /// id, or 0 (with a log line) when every slot an id can name is taken.
    /// </summary>
    public int AllocObject(string meshName, string materialName, string[]? valueNames)
    {
        var record = _freeObject.PopFront();
        if (record == null)
        {
            if (_maxUseObjectCount >= MaxObjectCount)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "YObjectMgr full:" + _maxUseObjectCount + " objects");
                return 0;
            }
            if (_maxUseObjectCount == _objects.Length)
                Array.Resize(ref _objects, Math.Min(_objects.Length + StepObjectSize, MaxObjectCount));
            record = new YObject(_maxUseObjectCount);
            _objects[_maxUseObjectCount++] = record;
        }
        record.Alloc();
        var group = GroupFor(meshName, materialName, valueNames ?? []);
        group.AddObject(record);
        record.ChangeValueSize(_material[materialName].ValueNames.Length);
        UsedObjectCount++;
        return record.Id;
    }

    /// <summary>Frees the record; an id that does not resolve (freed, or of an earlier use of its slot) does nothing.</summary>
    public void FreeObject(int id)
    {
        var record = GetObject(id);
        if (record == null)
            return;
        LeaveGroup(record);
        record.Free();
        _freeObject.PushBack(record);
        UsedObjectCount--;
    }

    public void SetPosition(int id, Vector3 position) => GetObject(id)?.SetPosition(position);

    public void SetScale(int id, Vector3 scale) => GetObject(id)?.SetScale(scale);

    /// <summary>Euler angles in degrees.</summary>
    public void SetEulerAngle(int id, Vector3 angle) => GetObject(id)?.SetEulerAngle(angle);

    public void SetValue(int id, int index, float value) => GetObject(id)?.SetValue(index, value);

    /// <summary>Moves the record to the group of its mesh and another material.</summary>
    public void ChangeMaterial(int id, string materialName, string[]? valueNames)
    {
        var record = GetObject(id);
        if (record == null || record.GroupId == YObject.InvalidId || _group[record.GroupId] is not { } current
            || current.MaterialName == materialName)
            return;
        var meshName = current.MeshName;
        LeaveGroup(record);
        GroupFor(meshName, materialName, valueNames ?? []).AddObject(record);
        record.ChangeValueSize(_material[materialName].ValueNames.Length);
    }

    /// <summary>Draws every group in use, in order; groups whose mesh or material is missing are skipped.</summary>
    public void Update()
    {
        var batches = 0;
        for (var group = _useGroup.Head(); group != null; group = group.Next)
        {
            if (_mesh.GetValueOrDefault(group.MeshName) is not { } mesh
                || _material.GetValueOrDefault(group.MaterialName) is not { Mat: not null } material)
                continue;
            batches += group.Render(mesh, material, _mpb, _matrix);
        }
        BatchesLastUpdate = batches;
    }

    /// <summary>Groups in use now.</summary>
    internal int UsedGroupCount
    {
        get
        {
            var count = 0;
            for (var group = _useGroup.Head(); group != null; group = group.Next)
                count++;
            return count;
        }
    }

    internal YObjectGroup? GroupOf(int id) => GetObject(id) is { GroupId: var g } && g != YObject.InvalidId ? _group[g] : null;

    internal YMaterial? MaterialOf(string name) => _material.GetValueOrDefault(name);

    private YObject? GetObject(int id)
    {
        if (!YObject.IsYObject(id))
            return null;
        var index = YObject.GetYObjectIndex(id);
        return index < _maxUseObjectCount && _objects[index] is { } record && record.IsUsed() && record.Id == id ? record : null;
    }

    private void LeaveGroup(YObject record)
    {
        if (record.GroupId == YObject.InvalidId || _group[record.GroupId] is not { } group)
            return;
        group.RemoveObject(record);
        if (!group.IsEmpty())
            return;
        _useGroup.Remove(group);
        _freeGroup.PushBack(group);
        if (_mapMeshGroup.TryGetValue(group.MeshName, out var byMaterial))
            byMaterial.Remove(group.MaterialName);
    }

    private YObjectGroup GroupFor(string meshName, string materialName, string[] valueNames)
    {
        if (!_material.ContainsKey(materialName))
            _material[materialName] = new YMaterial(materialName, LoadMaterial(materialName), valueNames);
        if (!_mesh.ContainsKey(meshName))
            _mesh[meshName] = LoadMesh(meshName);
        if (!_mapMeshGroup.TryGetValue(meshName, out var byMaterial))
            _mapMeshGroup[meshName] = byMaterial = new Dictionary<string, int>(StringComparer.Ordinal);
        if (byMaterial.TryGetValue(materialName, out var groupId))
            return _group[groupId]!;
        var group = _freeGroup.PopFront();
        if (group == null)
        {
            if (_maxUseGroupCount == _group.Length)
                Array.Resize(ref _group, _group.Length + StepGroupSize);
            group = new YObjectGroup(_maxUseGroupCount);
            _group[_maxUseGroupCount++] = group;
        }
        group.MeshName = meshName;
        group.MaterialName = materialName;
        byMaterial[materialName] = group.Id;
        _useGroup.PushBack(group);
        return group;
    }

    private static Mesh? LoadMesh(string name)
    {
        if (ZBundleLoader.Instance.LoadAsset(name, AssetKind.Mesh, true) is MeshAsset asset)
            return new Mesh(asset.Data, name);
        ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "YObjectMgr no mesh:" + name);
        return null;
    }

    private static Material? LoadMaterial(string name)
    {
        if (ZBundleLoader.Instance.LoadAsset(name, AssetKind.Material, true) is MaterialAsset asset && Material.FromAsset(asset) is { } material)
            return material;
        ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "YObjectMgr no material:" + name);
        return null;
    }

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetForTests() => _instance = null;
}
