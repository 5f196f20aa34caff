using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Lua;

namespace Assets.Script.Lua;

// The development switches' hooks into the host's start and close of a state (see LuaDevelopment).
public sealed partial class LuaManager
{
    private LuaHotReload? _hotReload;

    /// <summary>The hot reload while one watches a folder; null with the switch off.</summary>
    internal LuaHotReload? HotReload => _hotReload;

    /// <summary>A new state has its module source and runs no script yet: the hot reload takes over its module source.</summary>
    private void StartDevelopmentTools(LuaState state)
    {
        var folder = LuaDevelopment.HotReloadFolder;
        if (_hotReload != null && (folder == null || !string.Equals(Path.GetFullPath(folder), _hotReload.Folder, StringComparison.Ordinal)))
        {
            _hotReload.Dispose();
            _hotReload = null;
        }
        if (folder == null)
            return;
        _hotReload ??= LuaHotReload.Start(folder, UnionMonoMgr.Instance);
        try
        {
            _hotReload?.Attach(state, ReadModule);
        }
        catch (LuaException e)
        {
            // A development tool never stops the game from starting: it runs on without reloads.
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Hot reload: cannot attach to the Lua state: ", e.Message);
            _hotReload?.Dispose();
            _hotReload = null;
            state.ModuleSource = ReadModule;
        }
    }

    /// <summary>
    /// A state is about to close: its reference report (when it tracks references), and the hot reload
    /// lets go of it; <paramref name="shutdown"/> also stops the watcher. Never throws: closing goes on.
    /// </summary>
    private void StopDevelopmentTools(LuaState state, bool shutdown)
    {
        try
        {
            _hotReload?.Detach();
            if (shutdown)
            {
                _hotReload?.Dispose();
                _hotReload = null;
            }
            LuaReferenceReportLog.Write(state);
        }
        catch (Exception e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Lua development tools failed at close: ", e.Message);
        }
    }
}
