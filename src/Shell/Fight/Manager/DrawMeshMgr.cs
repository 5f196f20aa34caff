using Assets.KvAsset.Runtime;
using Assets.Script.Fight.Common;
using Assets.Script.Fight.Object;
using Assets.Script.Logger;
using Platform.Assets;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;

namespace Assets.Script.Fight.Manager;

/// <summary>
/// Many copies of small meshes (markers, simple shadows) drawn instanced for the scripts, one list of
/// <see cref="ZMesh"/> batches per id of id map 5. A copy is named by a handle: bits 24 to 31 the id,
/// 16 to 23 the batch index in that id's list, 0 to 15 the slot. Handles of ids from 128 on are negative
/// numbers; they are split as unsigned bits. Main thread only.
/// </summary>
[ScriptFacing]
public sealed class DrawMeshMgr
{
    public const string FileLogName = "DrawMesh";
    public const int FileLogBufferSize = 4096;

    /// <summary>Batches one id may have: the handle's batch index has eight bits.</summary>
    public const int MaxBatchesPerId = 256;

    private static DrawMeshMgr? _instance;

    private List<ZMesh>[]? _zMeshList;

    public static DrawMeshMgr Instance => _instance ??= new DrawMeshMgr();

    /// <summary>The handle of slot <paramref name="slot"/> of batch <paramref name="batch"/> of <paramref name="id"/>.</summary>
    public static int MakeHandle(int id, int batch, int slot) => (int)(((uint)id << 24) | ((uint)batch << 16) | (uint)slot);

    public static (int Id, int Batch, int Slot) SplitHandle(int uid) =>
        ((int)((uint)uid >> 24), (int)(((uint)uid >> 16) & 0xFF), uid & 0xFFFF);

    /// <summary>The batches of <paramref name="id"/>, or none.</summary>
    [ScriptHidden]
    public IReadOnlyList<ZMesh> Batches(int id) =>
        _zMeshList != null && (uint)id < (uint)_zMeshList.Length ? _zMeshList[id] : [];

    /// <summary>
    /// Adds a copy of the mesh of <paramref name="id"/> at (x, y, z) and returns its handle; −1 (logged) when
    /// id map 5 names no such id or its mesh and material cannot be loaded. The first copy of an id loads
    /// the mesh and material: those of the scene-object asset that id map 5 names when
    /// <paramref name="meshName"/> is empty, else the mesh and material assets named.
    /// </summary>
    public int AddDraw(int id, float x, float y, float z, string? meshName, string? matName) =>
        Add(id, x, y, z, meshName, matName, null, null);

    /// <summary>As the scripts' <see cref="AddDraw(int, float, float, float, string?, string?)"/>, with the mesh and material of a new batch given.</summary>
    [ScriptHidden]
    public int AddDraw(int id, float x, float y, float z, Mesh mesh, Material material) =>
        Add(id, x, y, z, null, null, mesh ?? throw new ArgumentNullException(nameof(mesh)), material ?? throw new ArgumentNullException(nameof(material)));

    /// <summary>Removes the copy <paramref name="uid"/>; a handle naming no batch is ignored.</summary>
    public void RemoveDraw(int uid)
    {
        if (BatchOf(uid) is { } batch)
            batch.RemovePosBuff(uid & 0xFFFF);
    }

    /// <summary>Moves the copy <paramref name="uid"/>; a handle naming no batch is ignored.</summary>
    public void SetPosBuff(int uid, float x, float y, float z) => BatchOf(uid)?.SetPosBuff(uid & 0xFFFF, x, y, z);

    /// <summary>Draws every batch for this frame; the Lua host's frame driver calls it after the scripts' frame.</summary>
    public void Update()
    {
        if (_zMeshList == null)
            return;
        foreach (var list in _zMeshList)
        {
            for (var i = 0; i < list.Count; i++)
                list[i].Draw();
        }
    }

    /// <summary>Destroys every batch.</summary>
    public void Clear()
    {
        if (_zMeshList == null)
            return;
        foreach (var list in _zMeshList)
        {
            foreach (var batch in list)
                batch.Destory();
            list.Clear();
        }
    }

    [ScriptHidden]
    public static void ResetForTests() => _instance = null;

    private int Add(int id, float x, float y, float z, string? meshName, string? matName, Mesh? mesh, Material? material)
    {
        if (_zMeshList == null)
        {
            var count = ZIdMapMgr.Instance.MaxCount(ZObjectDefine.IdMapDrawMesh);
            if (count == 0)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "DrawMeshMgr.AddDraw: id map ", ZObjectDefine.IdMapDrawMesh, " is empty");
                return -1;
            }
            _zMeshList = new List<ZMesh>[count];
            for (var i = 0; i < count; i++)
                _zMeshList[i] = new List<ZMesh>();
            FileLogger.Open(FileLogName, FileLogBufferSize);
        }
        if ((uint)id >= (uint)_zMeshList.Length)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "DrawMeshMgr.AddDraw: no id ", id);
            return -1;
        }
        var list = _zMeshList[id];
        for (var i = 0; i < list.Count; i++)
        {
            var slot = list[i].AddPosBuff(x, y, z);
            if (slot >= 0)
                return MakeHandle(id, i, slot);
        }
        if (list.Count >= MaxBatchesPerId)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "DrawMeshMgr.AddDraw: id ", id, " has ", MaxBatchesPerId, " full batches");
            return -1;
        }
        var batch = NewBatch(id, meshName, matName, list.Count > 0 ? list[0] : null, mesh, material);
        if (batch == null)
            return -1;
        list.Add(batch);
        return MakeHandle(id, list.Count - 1, batch.AddPosBuff(x, y, z));
    }

    private ZMesh? BatchOf(int uid)
    {
        var (id, batch, _) = SplitHandle(uid);
        if (_zMeshList == null || id >= _zMeshList.Length || batch >= _zMeshList[id].Count)
            return null;
        return _zMeshList[id][batch];
    }

    private static ZMesh? NewBatch(int id, string? meshName, string? matName, ZMesh? sibling, Mesh? mesh, Material? material)
    {
        if (mesh == null || material == null)
            (mesh, material) = Load(id, meshName, matName, sibling);
        if (mesh == null || material == null)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "DrawMeshMgr.AddDraw: id ", id, " has no mesh or material to draw");
            return null;
        }
        var batch = new ZMesh();
        batch.Init(mesh, material, 0);
        return batch;
    }

    /// <summary>What a new batch of <paramref name="id"/> draws: its first batch's mesh and material, else loaded.</summary>
    private static (Mesh?, Material?) Load(int id, string? meshName, string? matName, ZMesh? sibling)
    {
        if (sibling?.Mesh != null && sibling.Material != null)
            return (sibling.Mesh, sibling.Material);
        if (string.IsNullOrEmpty(meshName))
            return FromTemplate(ZIdMapMgr.Instance.GetValue(ZObjectDefine.IdMapDrawMesh, (byte)id));
        var mesh = ZBundleLoader.Instance.LoadAsset(meshName, AssetKind.Mesh, false) is MeshAsset meshAsset ? new Mesh(meshAsset.Data, meshName) : null;
        var material = matName != null && ZBundleLoader.Instance.LoadAsset(matName, AssetKind.Material, false) is MaterialAsset materialAsset
            ? Material.FromAsset(materialAsset)
            : null;
        EngineLog.Info("mesh : " + meshName + ", mat : " + matName);
        return (mesh, material);
    }

    /// <summary>The shared mesh and material of the scene-object asset <paramref name="name"/>.</summary>
    private static (Mesh?, Material?) FromTemplate(string? name)
    {
        if (string.IsNullOrEmpty(name) || ZBundleLoader.Instance.LoadAsset(name, AssetKind.ObjectTemplate, false) is not ObjectTemplateAsset template)
            return (null, null);
        var made = template.Instantiate();
        try
        {
            var filter = made.GetComponentInChildren<MeshFilter>(includeInactive: true);
            var renderer = made.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            return (filter?.SharedMesh, renderer?.SharedMaterial);
        }
        finally
        {
            SceneObject.DestroyNow(made);
        }
    }
}
