using System.Text;

namespace Platform.Engine;

/// <summary>Called for each message written to the engine's console log on the main thread.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The engine's console log: every line goes to standard output, to the optional copy file and to a
/// short tail kept for the diagnostics overlay. Any thread may write; <see cref="MessageLogged"/> is
/// raised only for messages written on the main thread, on that thread.
/// </summary>
public static class EngineLog
{
    /// <summary>How many of the latest lines the tail keeps.</summary>
    public const int TailCapacity = 64;

    private static readonly object _writeLock = new();
    private static readonly string[] _tail = new string[TailCapacity];
    // Lines ever written into the tail; the newest sits at (_tailCount - 1) % TailCapacity. Guarded by _writeLock.
    private static long _tailCount;
    private static TextWriter? _copy;
    private static TextWriter _console = Console.Out;

    // Copied on write, so raising the notification walks a stable array without allocating.
    private static LogMessageHandler[] _listeners = Array.Empty<LogMessageHandler>();

    /// <summary>Raised on the main thread for each message written on the main thread.</summary>
    public static event LogMessageHandler? MessageLogged
    {
        add
        {
            if (value == null)
                return;
            lock (_writeLock)
                _listeners = [.. _listeners, value];
        }
        remove
        {
            if (value == null)
                return;
            lock (_writeLock)
            {
                var index = Array.LastIndexOf(_listeners, value);
                if (index < 0)
                    return;
                var rest = new List<LogMessageHandler>(_listeners);
                rest.RemoveAt(index);
                _listeners = rest.ToArray();
            }
        }
    }

    /// <summary>Number of lines written since start-up (all channels).</summary>
    public static long LineCount { get { lock (_writeLock) return _tailCount; } }

    public static void Info(string message) => Write(message, string.Empty, LogType.Info);

    public static void Warning(string message) => Write(message, string.Empty, LogType.Warning);

    public static void Error(string message) => Write(message, string.Empty, LogType.Error);

    /// <summary>Writes an exception on the exception channel: its message, then its stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception);
    }

    /// <summary>Writes a message on the given channel.</summary>
    public static void Write(string message, string stackTrace, LogType type)
    {
        message ??= "null";
        stackTrace ??= string.Empty;
        lock (_writeLock)
        {
            _tail[_tailCount % TailCapacity] = message;
            _tailCount++;
            WriteLine(_console, message, stackTrace, type);
            if (_copy != null)
                WriteLine(_copy, message, stackTrace, type);
        }
        if (MainThread.IsMainThread)
            RaiseMessageLogged(message, stackTrace, type);
    }

    /// <summary>Copies every later line into <paramref name="path"/> (created or truncated).</summary>
    public static void CopyTo(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        lock (_writeLock)
        {
            _copy?.Dispose();
            _copy = writer;
        }
    }

    /// <summary>Stops copying lines into the copy file and closes it.</summary>
    public static void CloseCopy()
    {
        lock (_writeLock)
        {
            _copy?.Dispose();
            _copy = null;
        }
    }

    /// <summary>Replaces the console writer (tests capture the console through this).</summary>
    public static void SetConsole(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        lock (_writeLock)
            _console = writer;
    }

    /// <summary>Copies up to <paramref name="destination"/>.Length newest lines, oldest first; returns how many.</summary>
    public static int CopyTail(string[] destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        lock (_writeLock)
        {
            var count = (int)Math.Min(Math.Min(_tailCount, TailCapacity), destination.Length);
            var first = _tailCount - count;
            for (var i = 0; i < count; i++)
                destination[i] = _tail[(first + i) % TailCapacity];
            return count;
        }
    }

    private static void RaiseMessageLogged(string message, string stackTrace, LogType type)
    {
        var listeners = Volatile.Read(ref _listeners);
        foreach (var handler in listeners)
        {
            try
            {
                handler(message, stackTrace, type);
            }
            catch (Exception e)
            {
                // A faulty listener must not silence the others or recurse into itself.
                lock (_writeLock)
                    WriteLine(_console, "Log listener failed: " + e, string.Empty, LogType.Error);
            }
        }
    }

    private static void WriteLine(TextWriter writer, string message, string stackTrace, LogType type)
    {
        try
        {
            writer.Write(type switch
            {
                LogType.Warning => "W ",
                LogType.Error => "E ",
                LogType.Exception => "X ",
                _ => "I ",
            });
            writer.WriteLine(message);
            if (stackTrace.Length > 0)
                writer.WriteLine(stackTrace);
            writer.Flush();
        }
        catch (IOException)
        {
            // A closed console or a full disk must not stop the game.
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
