using Assets.Script.Fight.Manager;
using Assets.Script.Fight.Object;
using Platform.Lua;

namespace Assets.Script.Lua;

/// <summary>
/// The Lua host's per-frame driver with the battle passes around the scripts' frame event: agent
/// movement into the objects' tables before it; after it (and the release pass), flagged table values
/// applied to the objects, the instanced decorations and the drawn meshes drawn. A frame whose scripts failed skips the
/// passes after it.
/// </summary>
public sealed class BattleFrameDriver : LuaFrameDriver
{
    protected override void BeforeFrameEvent(LuaState state) => ZObjectMgr.Instance.PreUpdate();

    protected override void AfterFrameEvent(LuaState state, bool scriptsSucceeded)
    {
        if (!scriptsSucceeded)
            return;
        ZObjectMgr.Instance.Update();
        YObjectMgr.Instance.Update();
        DrawMeshMgr.Instance.Update();
    }
}
