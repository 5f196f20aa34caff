using System.Numerics;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Assets.Script.Utils;
using Platform.Engine;
using Platform.Lua;
using Platform.Ui;

namespace Assets.Script.Fight.Object;

/// <summary>
/// What the battle scripts call for scene objects: ids resolved to objects, bulk exchanges through the
/// object buffer, table sync, instanced objects and material settings. Every operation taking an id
/// resolves it first; an id that does not resolve does nothing and gives the neutral value (0, false,
/// zeros, the identity rotation, null, or -1 for <see cref="AnimationType"/>). Vectors cross as numbers:
/// getters give x, y, z (and w) as results. Main thread only.
/// </summary>
[ScriptFacing]
public static partial class ZObjectKit
{
    /// <summary>Takes the shared object buffer of the running state for both readers.</summary>
    public static void Init()
    {
        if (!SyncBuffer.Init())
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "ZObjectKit.Init without a Lua state");
        IdBuffer.Init();
    }

    /// <summary>Destroys every object and drops the id maps (end of a battle).</summary>
    public static void Clear()
    {
        ZObjectMgr.Instance.Clear();
        ZIdMapMgr.Instance.Clear();
    }

    /// <summary>Forgets the shared buffer in both readers.</summary>
    public static void Destory()
    {
        IdBuffer.Destory();
        SyncBuffer.Destory();
    }

    /// <summary>Preloads an asset; <paramref name="luaFunc"/> gets the bundle name, asset name and asset.</summary>
    public static void Cache(string res, LuaFunction? luaFunc) => ZBundleLoader.Instance.LoadAsset(res, (string?)null, luaFunc, true);

    public static void SetReplaceRes(string oldRes, string newRes) => ZObjectMgr.Instance.SetReplaceRes(oldRes, newRes);

    public static void SetIdValue(byte index, byte id, string? value) => ZIdMapMgr.Instance.SetValue(index, id, value);

    public static void MapId(byte index) => ZIdMapMgr.Instance.MapId(index);

    /// <summary>Accepted and ignored.</summary>
    public static void SetGameStatus(byte status)
    {
    }

    // ----- Allocation -----

    public static int AllocObject(string res, int layer, string? name) => ZObjectMgr.Instance.Alloc(res, layer, name)?.Id ?? 0;

    public static int AllocObject(string res, int layer, float posX, float posY, float posZ, string? name)
    {
        var made = ZObjectMgr.Instance.Alloc(res, layer, name);
        made?.SetPositionAndClearTrail(new Vector3(posX, posY, posZ));
        return made?.Id ?? 0;
    }

    public static int AllocObject(SceneObject go) => ZObjectMgr.Instance.Alloc(go)?.Id ?? 0;

    /// <summary>As <see cref="AllocObject(string, int, string?)"/>, tied to the script's table <paramref name="luaData"/> for table sync.</summary>
    public static int AllocObject2(string res, int layer, LuaTable? luaData, string? name) =>
        Tie(ZObjectMgr.Instance.Alloc(res, layer, name), luaData);

    public static int AllocObject2(string res, int layer, float posX, float posY, float posZ, LuaTable? luaData, string? name)
    {
        var made = ZObjectMgr.Instance.Alloc(res, layer, name);
        made?.SetPositionAndClearTrail(new Vector3(posX, posY, posZ));
        return Tie(made, luaData);
    }

    public static int AllocObject2(SceneObject go, LuaTable? luaData) => Tie(ZObjectMgr.Instance.Alloc(go), luaData);

    public static void FreeObject(int id) => ZObjectMgr.Instance.Free(id);

    public static ZObject? GetObject(int id) => ZObjectMgr.Instance.GetObject(id);

    // ----- Transforms -----

    [ScriptHidden]
    public static Vector3 GetPosition(int id) => GetObject(id)?.Tr.Position ?? Vector3.Zero;

    public static void GetPosition(int id, out float x, out float y, out float z) => Split(GetPosition(id), out x, out y, out z);

    [ScriptHidden]
    public static void SetPosition(int id, Vector3 pos)
    {
        if (GetObject(id) is { } found)
            found.Tr.Position = pos;
    }

    public static void SetPosition(int id, float x, float y, float z) => SetPosition(id, new Vector3(x, y, z));

    public static void SetPositionAndClearTrail(int id, float x, float y, float z) =>
        GetObject(id)?.SetPositionAndClearTrail(new Vector3(x, y, z));

    [ScriptHidden]
    public static Quaternion GetRotation(int id) => GetObject(id)?.Tr.Rotation ?? Quaternion.Identity;

    public static void GetRotation(int id, out float x, out float y, out float z, out float w)
    {
        var rotation = GetRotation(id);
        (x, y, z, w) = (rotation.X, rotation.Y, rotation.Z, rotation.W);
    }

    [ScriptHidden]
    public static Vector3 GetEulerAngles(int id) => GetObject(id)?.Tr.EulerAngles ?? Vector3.Zero;

    public static void GetEulerAngles(int id, out float x, out float y, out float z) => Split(GetEulerAngles(id), out x, out y, out z);

    [ScriptHidden]
    public static void SetEulerAngle(int id, Vector3 angle)
    {
        if (GetObject(id) is { } found)
            found.Tr.EulerAngles = angle;
    }

    public static void SetEulerAngle(int id, float x, float y, float z) => SetEulerAngle(id, new Vector3(x, y, z));

    public static void SetLocalPosition(int id, float x, float y, float z)
    {
        if (GetObject(id) is { } found)
            found.Tr.LocalPosition = new Vector3(x, y, z);
    }

    public static void SetLocalEulerAngles(int id, float x, float y, float z)
    {
        if (GetObject(id) is { } found)
            found.Tr.LocalEulerAngles = new Vector3(x, y, z);
    }

    public static void SetLocalScale(int id, float x, float y, float z)
    {
        if (GetObject(id) is { } found)
            found.Tr.LocalScale = new Vector3(x, y, z);
    }

    // ----- Components and services of one object -----

    /// <summary>Adds a navigation agent; true when the object has one now.</summary>
    public static bool AddNavAgent(int id) => GetObject(id)?.AddAgent() != null;

    public static bool AddObstacle(int id, float len, float wid, bool carving) => GetObject(id)?.AddObstacle(len, wid, carving) != null;

    public static void SetObstacleEnable(int id, bool enabled) => GetObject(id)?.SetObstacleEnabled(enabled);

    public static void SetAnimatorController(int id, string acName) => GetObject(id)?.SetAnimatorController(acName);

    public static void InitSkinMeshRenderer(int id) => GetObject(id)?.InitSkinMeshRenderer();

    public static int AnimationType(int id) => GetObject(id)?.AnimationType() ?? -1;

    public static float GetParticleTime(int id) => GetObject(id)?.GetParticleTime() ?? 0;

    public static int Add2dBindPoint(int id, string name) => GetObject(id)?.Add2dBindPoint(name) ?? 0;

    /// <summary>The object's UI-package panel showing that component, or null; <paramref name="isNew"/> false unless a new UI was made.</summary>
    public static UiComponent? AddUiPanel(int id, string package, string res, out bool isNew)
    {
        isNew = false;
        return GetObject(id)?.Add2dUi(package, res, out isNew);
    }

    /// <summary>1 shows the simple shadow of id-map-5 entry <paramref name="resId"/>; 0, 2 and -1 hide it.</summary>
    public static void ShowSimpleShadow(int id, int resId, int isShow) => GetObject(id)?.ShowSimpleShadow(resId, isShow);

    public static void SetBindPointVisible(int id, int bindId, bool visible) => GetObject(id)?.SetBindPointVisible(bindId, visible);

    [ScriptHidden]
    public static bool GetBindInfo(int id, int bindId, out Vector3 position, out Vector3 eulerAngles)
    {
        position = eulerAngles = Vector3.Zero;
        return GetObject(id)?.GetBindInfo(bindId, out position, out eulerAngles) ?? false;
    }

    /// <summary>Bind point world position and euler angles as six numbers; false and zeros when missing.</summary>
    public static bool GetBindInfo2(int id, int bindId, out float posX, out float posY, out float posZ, out float rotX, out float rotY, out float rotZ)
    {
        var found = GetBindInfo(id, bindId, out var position, out var angles);
        Split(position, out posX, out posY, out posZ);
        Split(angles, out rotX, out rotY, out rotZ);
        return found;
    }

    // ----- Sync -----

    public static void SyncFromLua(int id) => GetObject(id)?.SyncFromLua();

    public static void SyncFromLuaOnce(int id) => GetObject(id)?.SyncFromLuaOnce();

    public static void SyncToLua(int id) => GetObject(id)?.SyncToLua();

    /// <summary>Logs element 1 as an integer, 2 as a float, 3 as a boolean and 4 to 6 as a vector, one debug line each.</summary>
    public static void TestLuaAccess(LuaTable table)
    {
        LuaAccess.SetTable(table);
        ConsoleLogger.Log(LogLevelDefine.LogLevelDebug, "TestLuaAccess int:" + LuaAccess.GetInt(1));
        ConsoleLogger.Log(LogLevelDefine.LogLevelDebug, "TestLuaAccess float:" + LuaAccess.GetFloat(2));
        ConsoleLogger.Log(LogLevelDefine.LogLevelDebug, "TestLuaAccess bool:" + LuaAccess.GetBoolean(3));
        ConsoleLogger.Log(LogLevelDefine.LogLevelDebug, "TestLuaAccess vector:" + LuaAccess.GetVector3(4));
    }

    private static int Tie(ZObject? made, LuaTable? luaData)
    {
        if (made == null)
            return 0;
        if (!ReferenceEquals(made.LuaData, luaData))
            made.UntieTable();
        made.LuaData = luaData;
        return made.Id;
    }

    private static void Split(Vector3 v, out float x, out float y, out float z) => (x, y, z) = (v.X, v.Y, v.Z);
}
