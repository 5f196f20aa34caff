/*
 * Puts the static state of the battle objects back to its start. The battle hosts call Reset both
 * while setting up and when disposing, so objects, buffers and tables from one test don't reach
 * the next.
 */
using Assets.Script.Fight.Manager;
using Assets.Script.Fight.Object;
using Assets.Script.Lua;
using Assets.Script.Utils;

namespace Shell.Tests.Fight;

/// <summary>The process-wide state of the battle objects, put back to its start.</summary>
internal static class BattleServices
{
    public static void Reset()
    {
        ZObjectMgr.ResetForTests();
        YObjectMgr.ResetForTests();
        ZLayerMgr.Instance.Destroy();
        SyncBuffer.Destory();
        IdBuffer.Destory();
        ZIdMapMgr.Instance.Clear();
        LuaTableCacheMgr.Init();
        LuaAccess.SetTable(null);
        SceneEffectMgr.Instance = new SceneEffectMgr();
        DrawMeshMgr.ResetForTests();
        JoyStick.Destroy();
    }
}
