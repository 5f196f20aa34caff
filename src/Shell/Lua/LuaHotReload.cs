using System.Text;
using Assets.Script.AssetLoader;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Engine;
using Platform.IO;
using Platform.Lua;

namespace Assets.Script.Lua;

/// <summary>
/// Development hot reload (<see cref="LuaDevelopment.HotReloadFolder"/>): a watcher sees changed ".lua"
/// files under the source folder off the main thread, and once the changes settle, the main thread applies
/// them in the tick of <see cref="UnionMonoMgr"/>, between two frames of the scripts. Each changed file
/// maps to its module as the script loader names it (the file name without folder and extension), then
/// to the names the state asked for that module: a required module "battle.hud" was asked for as
/// "battle/hud.lua" and runs under the chunk name "@battle/hud.lua", the name its errors and debuggers
/// show. The file is compiled first: a syntax error is reported with its file:line on the console and the
/// diagnostics banner, and the running module stays. Otherwise every loaded module of that name is
/// reloaded in place by <see cref="LuaHotReloadScript"/> (its comment gives the rule for tables and the
/// <c>__reload</c> hook), and the banner says "Reloaded battle.hud". Changed files are also served to later
/// requires (and to the next start of a state) before the archives.
/// </summary>
/// <remarks>
/// Only files below the folder are read: a name the watcher reports is joined with
/// <see cref="ContainedPath"/> and refused when it leaves the folder, and a link pointing outside is
/// refused too. Main thread only, except the watcher behind it.
/// </remarks>
public sealed class LuaHotReload : IDisposable
{
    /// <summary>Milliseconds without a further change before the changes are applied.</summary>
    public const int QuietMilliseconds = 150;

    /// <summary>Largest script file read.</summary>
    public const int MaxScriptBytes = 8 << 20;

    private readonly string _folder;
    private readonly UnionMonoMgr _host;
    private readonly ScriptFolderWatcher _watcher;
    // Module name (as the loader names it) to the bytes of its last changed file that compiled.
    private readonly Dictionary<string, byte[]> _changed = new(StringComparer.Ordinal);
    // Module name to the names the state asked the module source for ("battle/hud.lua" for require, "main" for the entry script).
    private readonly Dictionary<string, SortedSet<string>> _asked = new(StringComparer.Ordinal);
    private LuaModuleSource? _archives;
    private LuaState? _state;
    private LuaFunction? _reload;
    private bool _disposed;

    private LuaHotReload(string folder, UnionMonoMgr host)
    {
        _folder = folder;
        _host = host;
        _watcher = new ScriptFolderWatcher(folder, QuietMilliseconds, QueueForMainThread);
    }

    /// <summary>The watched folder (full path).</summary>
    public string Folder => _folder;

    /// <summary>
    /// Starts watching <paramref name="folder"/>; changes are applied in <paramref name="host"/>'s tick. Null,
    /// with a warning, when the folder cannot be watched: the game then runs as without the switch.
    /// </summary>
    public static LuaHotReload? Start(string folder, UnionMonoMgr host)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(host);
        var full = Path.GetFullPath(folder);
        try
        {
            if (!Directory.Exists(full))
                throw new DirectoryNotFoundException("no such folder");
            var reload = new LuaHotReload(full, host);
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Hot reload: watching ", full, " for changed scripts");
            return reload;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Hot reload: cannot watch ", full, ": ", e.Message);
            return null;
        }
    }

    /// <summary>
    /// Serves <paramref name="state"/>'s modules: changed files first, then <paramref name="archives"/>, and
    /// prepares the state's half of the reload. Call before the state runs its entry script.
    /// </summary>
    public void Attach(LuaState state, LuaModuleSource archives)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(archives);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Detach();
        _archives = archives;
        _state = state;
        state.ModuleSource = ReadModule;
        using var chunk = state.LoadFunction(Encoding.UTF8.GetBytes(LuaHotReloadScript.Source), LuaHotReloadScript.ChunkName);
        var callBase = state.BeginPCall(chunk);
        try
        {
            state.PCall(callBase, 0, 1);
            _reload = state.ToFunction(callBase + 2);
        }
        finally
        {
            state.EndPCall(callBase);
        }
    }

    /// <summary>Lets go of the state (it is about to close); changed files stay for the next one.</summary>
    public void Detach()
    {
        _reload?.Dispose();
        _reload = null;
        _state = null;
        _asked.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _watcher.Dispose();
        Detach();
    }

    /// <summary>Applies changed files (names relative to the folder, "/" separated). Main thread, between frames.</summary>
    internal void Apply(string[] names)
    {
        if (_disposed)
            return;
        var reloaded = new List<string>();
        string? failure = null;
        foreach (var name in names)
        {
            var failed = ApplyOne(name, reloaded);
            failure ??= failed;
        }
        if (failure != null)
            DiagnosticsBanner.Instance.Show("Reload failed: " + failure, warning: true);
        else if (reloaded.Count > 0)
            DiagnosticsBanner.Instance.Show("Reloaded " + string.Join(", ", reloaded));
    }

    private void QueueForMainThread(string[] names) => _host.AddInvoke(new InvokeOne<string[]>(Apply, names));

    private bool ReadModule(string name, out ReadOnlySpan<byte> bytes)
    {
        var module = LuaLoader.ModuleName(name).ToString();
        if (!_asked.TryGetValue(module, out var asked))
            _asked[module] = asked = new SortedSet<string>(StringComparer.Ordinal);
        asked.Add(name);
        if (_changed.TryGetValue(module, out var changed))
        {
            bytes = changed;
            return true;
        }
        if (_archives != null)
            return _archives(name, out bytes);
        bytes = default;
        return false;
    }

    /// <summary>One changed file; returns the first line of a failure for the banner, or null.</summary>
    private string? ApplyOne(string relative, List<string> reloaded)
    {
        if (!ContainedPath.TryJoin(_folder, relative, out var path, out var reason))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Hot reload: refused script name ", relative, ": ", reason);
            return null;
        }
        // Editors' and tools' files under dot folders, as the loose-file source skips them.
        if (LuaPathFile.IsHideAsset(relative))
            return null;
        if (!TryRead(path, relative, out var bytes))
            return null;
        var module = LuaLoader.ModuleName(relative).ToString();
        if (module.Length == 0)
            return null;
        var state = _state;
        if (state == null || state.IsDisposed || _reload == null)
        {
            _changed[module] = bytes;
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Hot reload: ", relative, " changed while no Lua state runs; the next start reads it");
            return null;
        }

        var requirePaths = new List<string>();
        var entryScript = false;
        if (_asked.TryGetValue(module, out var asked))
        {
            foreach (var name in asked)
            {
                if (name.EndsWith(ScriptFolderWatcher.ScriptExtension, StringComparison.Ordinal))
                    requirePaths.Add(name);
                else
                    entryScript = true;
            }
        }
        var checkedPath = requirePaths.Count > 0 ? requirePaths[0] : relative;
        try
        {
            state.LoadFunction(bytes, "@" + checkedPath).Dispose();
        }
        catch (LuaException e)
        {
            return Failed(relative, requirePaths.Count > 0 ? RequireName(requirePaths[0]) : module, e.Message);
        }
        _changed[module] = bytes;

        var any = false;
        foreach (var requirePath in requirePaths)
        {
            bool ok;
            string? names, note;
            try
            {
                using var chunk = state.LoadFunction(bytes, "@" + requirePath);
                (ok, names, note) = Reload(state, requirePath, chunk);
            }
            catch (LuaException e)
            {
                (ok, names, note) = (false, e.Message, null);
            }
            if (!ok)
                return Failed(relative, RequireName(requirePath), names ?? "(no message)");
            if (string.IsNullOrEmpty(names))
                continue;
            any = true;
            reloaded.Add(names);
            if (note == null)
                ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Reloaded ", names, " (", relative, ")");
            else
                ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Reloaded ", names, " (", relative, "): ", note);
        }
        if (!any)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Hot reload: ", relative, entryScript
                ? " is the entry script; it runs again when the Lua state starts again"
                : " is not loaded; a later require reads the new file");
        }
        return null;
    }

    private (bool Ok, string? Names, string? Note) Reload(LuaState state, string requirePath, LuaFunction chunk)
    {
        var callBase = state.BeginPCall(_reload!);
        try
        {
            state.PushString(requirePath);
            state.PushFunction(chunk);
            state.PCall(callBase, 2, 3);
            return (state.ToBoolean(callBase + 2), state.ToText(callBase + 3), state.ToText(callBase + 4));
        }
        finally
        {
            state.EndPCall(callBase);
        }
    }

    /// <summary>Logs a failed change (the message may carry a traceback on further lines); returns the reason for the banner.</summary>
    private static string Failed(string relative, string module, string message)
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Hot reload failed, ", module, " keeps running (", relative, "): ", message);
        return LuaErrorText.Reason(message);
    }

    /// <summary>The module name a require path stands for ("battle/hud.lua" is "battle.hud").</summary>
    private static string RequireName(string requirePath) =>
        requirePath[..^ScriptFolderWatcher.ScriptExtension.Length].Replace('/', '.');

    private bool TryRead(string path, string relative, out byte[] bytes)
    {
        bytes = [];
        try
        {
            var file = new FileInfo(path);
            // Renamed away or deleted since the change: the module keeps running as it is.
            if (!file.Exists)
                return false;
            if (file.LinkTarget != null)
            {
                var target = file.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !ContainedPath.TryJoin(_folder, Path.GetRelativePath(_folder, target.FullName), out _, out _))
                {
                    ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Hot reload: refused script name ", relative, ": link outside the folder");
                    return false;
                }
            }
            if (file.Length > MaxScriptBytes)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Hot reload: refused ", relative, ": larger than ", MaxScriptBytes, " bytes");
                return false;
            }
            bytes = File.ReadAllBytes(path);
            return bytes.Length <= MaxScriptBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Hot reload: cannot read ", relative, ": ", e.Message);
            return false;
        }
    }
}
