using Assets.Script.AssetLoader;
using Assets.Script.Logger;
using Assets.Script.Lua;
using Assets.Script.Mono;
using Platform.Engine;

namespace Game;

/// <summary>
/// Entry component of the first scene until the boot controller takes this place: starts the console
/// log and the main-thread tick, shows the diagnostics overlay, opens the script archives and starts the
/// Lua host, whose entry script then drives its own drawing.
/// </summary>
internal sealed class ShellEntry : Component
{
    protected override void OnCreated()
    {
        ConsoleLogger.Init();
        ConsoleLogger.Log(1, "Game Start");
        SceneObject.KeepAcrossScenes();
        _ = UnionMonoMgr.Instance;
        DiagnosticsOverlay.Instance.Visible = true;
        ConsoleLogger.Log(1, "Data folder: " + AppFacts.PersistentDataPath);
        ConsoleLogger.Log(1, "Package folder: " + AppFacts.PackagePath);
        ConsoleLogger.Log(1, "Screen: " + ScreenFacts.Width + "x" + ScreenFacts.Height + " at " + ScreenFacts.Dpi.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " dpi");
        if (!LuaLoader.Create())
        {
            ConsoleLogger.Log(3, "Script archives not decoded; Lua stays off");
            return;
        }
        ConsoleLogger.Log(1, LuaManager.Instance.Start() ? "Lua started" : "Lua failed to start");
    }

    protected override void OnApplicationQuit() => ConsoleLogger.UnInit();
}
