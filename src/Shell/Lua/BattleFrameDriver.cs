using Assets.Script.Fight.Manager;
using Assets.Script.Fight.Object;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Lua;

/// <summary>
/// The Lua host's per-frame driver with the battle passes around the scripts' frame event: agent
/// movement into the objects' tables before it; after it (and the release pass), flagged table values
/// applied to the objects, the instanced decorations and the drawn meshes drawn. A frame whose scripts failed skips the
/// passes after it. Each pass is timed for the frame figures, which also get the live object counts.
/// </summary>
public sealed class BattleFrameDriver : LuaFrameDriver
{
    protected override void BeforeFrameEvent(LuaState state)
    {
        var started = FrameProfiler.Begin();
        ZObjectMgr.Instance.PreUpdate();
        FrameProfiler.End(FramePass.ObjectsPreUpdate, started);
    }

    protected override void AfterFrameEvent(LuaState state, bool scriptsSucceeded)
    {
        if (!scriptsSucceeded)
            return;
        var started = FrameProfiler.Begin();
        ZObjectMgr.Instance.Update();
        FrameProfiler.End(FramePass.ObjectsUpdate, started);
        started = FrameProfiler.Begin();
        YObjectMgr.Instance.Update();
        FrameProfiler.End(FramePass.InstancedGroups, started);
        started = FrameProfiler.Begin();
        DrawMeshMgr.Instance.Update();
        FrameProfiler.End(FramePass.DrawMeshes, started);
        FrameProfiler.ReportObjects(ZObjectMgr.Instance.UsedObjects.Count, YObjectMgr.Instance.UsedObjectCount);
    }
}
