using System.Numerics;
using Assets.Script.Lua;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;
using Platform.Ui;

namespace Assets.Script.Utils;

// Conversions between world, screen and UI points through the cached UI table (slot 1), for calls made
// many times a frame without vector objects: the script writes indexes 1 to 3, calls, reads them back.
public static partial class ToolKitsEx
{
    public const int NavMeshCacheSlot = 0;
    public const int UiCacheSlot = 1;

    private static Camera? _handlerCamera;

    /// <summary>Registers the navigation table (cache slot 0) that <see cref="RayCastEx"/> and <see cref="RayCastCheckEx"/> read and write.</summary>
    [ScriptFacing]
    public static void SetNavMeshCacheTable(LuaTable? table) => LuaTableCacheMgr.SetCacheTable(NavMeshCacheSlot, table);

    /// <summary>Registers the UI table (cache slot 1) and the camera of the world and screen conversions.</summary>
    [ScriptFacing]
    public static void SetUICacheTable(LuaTable? table, Camera? camera)
    {
        _handlerCamera = camera;
        LuaTableCacheMgr.SetCacheTable(UiCacheSlot, table);
    }

    /// <summary>Indexes 1 to 3: a world point in, its screen point out. Nothing without a table or camera.</summary>
    [ScriptFacing]
    public static void WorldPosToScreen()
    {
        if (_handlerCamera == null || !LuaTableCacheMgr.AccessTable(UiCacheSlot))
            return;
        LuaAccess.SetVector3(1, _handlerCamera.WorldToScreenPoint(LuaAccess.GetVector3(1)));
    }

    /// <summary>Indexes 1 to 3: a world point in; out the point in the UI root's coordinates (y down) and 0.</summary>
    [ScriptFacing]
    public static void WorldPosToUI()
    {
        if (_handlerCamera == null || !LuaTableCacheMgr.AccessTable(UiCacheSlot))
            return;
        var screen = _handlerCamera.WorldToScreenPoint(LuaAccess.GetVector3(1));
        var local = UiRoot.Instance.ScreenToRoot(new Vector2(screen.X, ScreenFacts.Height - screen.Y));
        LuaAccess.SetVector3(1, local.X, local.Y, 0);
    }

    /// <summary>Indexes 1 to 3: a screen point (x, y, depth) in, its world point out.</summary>
    [ScriptFacing]
    public static void ScreenPosToWorld()
    {
        if (_handlerCamera == null || !LuaTableCacheMgr.AccessTable(UiCacheSlot))
            return;
        LuaAccess.SetVector3(1, _handlerCamera.ScreenToWorldPoint(LuaAccess.GetVector3(1)));
    }
}
