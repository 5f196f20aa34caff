using Assets.Script.Logger;

namespace Assets.Script.Lua;

/// <summary>
/// Watches a script folder, and the folders below it, for ".lua" files written, created or renamed into
/// place, off the main thread. Changes are gathered until none has come for the quiet period (an editor's
/// save is often several events), then the changed names, relative to the folder with "/" separators,
/// are handed to the callback on a timer thread, which must only queue them for the main thread.
/// </summary>
internal sealed class ScriptFolderWatcher : IDisposable
{
    public const string ScriptExtension = ".lua";

    private readonly string _folder;
    private readonly int _quietMilliseconds;
    private readonly Action<string[]> _settled;
    private readonly FileSystemWatcher _watcher;
    private readonly Timer _timer;
    // Guards _pending and _disposed between the watcher's threads, the timer and Dispose.
    private readonly object _lock = new();
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <exception cref="ArgumentException">The folder does not exist or cannot be watched.</exception>
    public ScriptFolderWatcher(string folder, int quietMilliseconds, Action<string[]> settled)
    {
        _folder = Path.GetFullPath(folder);
        _quietMilliseconds = quietMilliseconds;
        _settled = settled;
        _timer = new Timer(OnQuiet);
        _watcher = new FileSystemWatcher(_folder, "*" + ScriptExtension)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += OnChanged;
        _watcher.Created += OnChanged;
        _watcher.Renamed += OnChanged;
        _watcher.Error += OnError;
        _watcher.EnableRaisingEvents = true;
    }

    public string Folder => _folder;

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            _disposed = true;
            _pending.Clear();
        }
        _watcher.EnableRaisingEvents = false;
        _watcher.Dispose();
        _timer.Dispose();
    }

    private void OnChanged(object sender, FileSystemEventArgs e)
    {
        if (!e.FullPath.EndsWith(ScriptExtension, StringComparison.Ordinal))
            return;
        var relative = Path.GetRelativePath(_folder, e.FullPath).Replace('\\', '/');
        lock (_lock)
        {
            if (_disposed)
                return;
            _pending.Add(relative);
            // Every change starts the quiet period again.
            _timer.Change(_quietMilliseconds, Timeout.Infinite);
        }
    }

    private void OnQuiet(object? unused)
    {
        string[] names;
        lock (_lock)
        {
            if (_disposed || _pending.Count == 0)
                return;
            names = [.. _pending];
            _pending.Clear();
        }
        Array.Sort(names, StringComparer.Ordinal);
        _settled(names);
    }

    private void OnError(object sender, ErrorEventArgs e) =>
        ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Hot reload: the watcher of ", _folder, " missed changes: ", e.GetException().Message);
}
