using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Core;
using Platform.Assets;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Fight.Object;

/// <summary>
/// Creates battle objects from asset names through the bundle loader, pools them per asset name when
/// they are freed, hands out ids that stay unique across reuse, and resolves ids back to objects. Objects
/// are destroyed only by <see cref="Clear"/>. Main thread only.
/// </summary>
[ScriptFacing]
public sealed class ZObjectMgr
{
    public const int ZObjectInitCount = 1024;
    public const int ZObjectStepCount = 256;
    public const int ZObjectMaxCount = 65534;

    private static ZObjectMgr? _instance;

    private readonly Dictionary<string, LinkListEx<ZObject>> _idleIndexes = new(StringComparer.Ordinal);
    private readonly LinkListEx<ZObject> _noResIdleIndexes = new();
    private readonly List<ZObject> _usedObject = new();
    private readonly Dictionary<string, string> _replaceRes = new(StringComparer.Ordinal);
    private ZObject?[] _objects = new ZObject?[ZObjectInitCount];
    private int _objectCount;

    private ZObjectMgr()
    {
    }

    public static ZObjectMgr Instance => _instance ??= new ZObjectMgr();

    /// <summary>Objects allocated now, in allocation order.</summary>
    [ScriptHidden]
    public IReadOnlyList<ZObject> UsedObjects => _usedObject;

    /// <summary>
    /// An object showing asset <paramref name="res"/> under <paramref name="layer"/>: an idle one made from
    /// the same asset when there is one (it keeps its name), else a new instance named <paramref name="name"/>.
    /// Null when the asset is not a loadable object template or every slot is taken.
    /// </summary>
    public ZObject? Alloc(string res, int layer, string? name)
    {
        if (string.IsNullOrEmpty(res))
            return null;
        if (_idleIndexes.TryGetValue(res, out var idle) && idle.Head() is { IsUsed: false } reused)
        {
            idle.PopFront();
            reused.Alloc(layer);
            _usedObject.Add(reused);
            return reused;
        }
        if (!MakeRoom())
            return null;
        var asset = _replaceRes.GetValueOrDefault(res, res);
        if (ZBundleLoader.Instance.LoadAsset(asset, AssetKind.ObjectTemplate, true) is not ObjectTemplateAsset template)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "ZObjectMgr.Alloc no object template:" + asset);
            return null;
        }
        var sceneObject = template.Instantiate();
        if (name != null)
            sceneObject.Name = name;
        var made = new ZObject(_objectCount, res, sceneObject, layer);
        _objects[_objectCount++] = made;
        _usedObject.Add(made);
        return made;
    }

    /// <summary>Adopts an existing scene object as a transform-only object; null when every slot is taken.</summary>
    public ZObject? Alloc(SceneObject? go)
    {
        if (go == null || go.IsDestroyed)
            return null;
        if (_noResIdleIndexes.Head() is { IsUsed: false } reused)
        {
            _noResIdleIndexes.PopFront();
            reused.Alloc(go);
            _usedObject.Add(reused);
            return reused;
        }
        if (!MakeRoom())
            return null;
        var made = new ZObject(_objectCount, go);
        _objects[_objectCount++] = made;
        _usedObject.Add(made);
        return made;
    }

    /// <summary>The live object with exactly this id, or null (never issued, freed, or an earlier use of the slot).</summary>
    public ZObject? GetObject(int id)
    {
        var index = ZObject.GetIndexFromId(id);
        if (index >= _objectCount || id <= 0)
            return null;
        var found = _objects[index];
        return found != null && found.IsUsed && found.Id == id ? found : null;
    }

    /// <summary>Returns the object to the idle list of its asset; an id that does not resolve does nothing.</summary>
    public void Free(int id)
    {
        var found = GetObject(id);
        if (found == null)
            return;
        _usedObject.Remove(found);
        if (found.Res == null)
        {
            _noResIdleIndexes.PushBack(found);
        }
        else
        {
            if (!_idleIndexes.TryGetValue(found.Res, out var idle))
                _idleIndexes[found.Res] = idle = new LinkListEx<ZObject>();
            idle.PushBack(found);
        }
        found.Free();
    }

    /// <summary>From now on <paramref name="newRes"/> is instantiated wherever <paramref name="oldRes"/> is asked for.</summary>
    public void SetReplaceRes(string oldRes, string newRes)
    {
        if (!string.IsNullOrEmpty(oldRes) && !string.IsNullOrEmpty(newRes))
            _replaceRes[oldRes] = newRes;
    }

    /// <summary>Destroys every object (end of a battle); the array keeps its length and the generation counter runs on.</summary>
    public void Clear()
    {
        _idleIndexes.Clear();
        _noResIdleIndexes.Clear();
        _usedObject.Clear();
        _replaceRes.Clear();
        for (var i = 0; i < _objectCount; i++)
        {
            _objects[i]?.Destroy();
            _objects[i] = null;
        }
        _objectCount = 0;
    }

    /// <summary>Before the scripts' frame: agent movement into the objects' tables.</summary>
    public void PreUpdate()
    {
        for (var i = 0; i < _usedObject.Count; i++)
            _usedObject[i].SyncToLua();
    }

    /// <summary>After the scripts' frame: flagged table values applied, then the 2D bind points turned to the camera.</summary>
    public void Update()
    {
        // Index loop: a script callback cannot run here, but freeing inside a sync must not break the walk.
        for (var i = 0; i < _usedObject.Count; i++)
        {
            var used = _usedObject[i];
            used.SyncFromLua();
            used.Update();
        }
        Updated?.Invoke();
    }

    /// <summary>
    /// Raised after every <see cref="Update"/> pass, once the objects took their tables' values: for
    /// services that place things over objects (HUD graphics that follow them).
    /// </summary>
    public event Action? Updated;

    private bool MakeRoom()
    {
        if (_objectCount < _objects.Length)
            return true;
        if (_objects.Length >= ZObjectMaxCount)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "ZObjectMgr full:" + _objects.Length);
            return false;
        }
        Array.Resize(ref _objects, _objects.Length + ZObjectStepCount);
        return true;
    }

    /// <summary>Forgets the instance after destroying its objects (tests).</summary>
    internal static void ResetForTests()
    {
        _instance?.Clear();
        _instance = null;
    }
}
