using System.Globalization;
using System.Text;
using Assets.Script.Lua;
using Assets.Script.Sdk;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Logger;

/// <summary>
/// The one front end for diagnostic lines: filters by level, stamps each line with the time of day and
/// prints it on the engine console's channel for the level. It also forwards exceptions, from the engine's
/// log and from scripts, to the crash reporter bridge, at most four per frame.
/// </summary>
/// <remarks>
/// <see cref="Log(int, string)"/> and its value forms may be called from any thread. <see cref="LogL"/>,
/// <see cref="LogException(string, string, string)"/> and <see cref="HandleLog"/> belong to the main thread.
/// </remarks>
public static class ConsoleLogger
{
    /// <summary>Reports allowed in one frame; the next one in the same frame is refused.</summary>
    private const int ExceptionsPerFrame = 4;

    /// <summary>Room for the time of day in the culture's long time pattern; a pattern that needs more falls back to a string.</summary>
    private const int TimeOfDayCapacity = 64;

    // Exceptions seen in frame _lastExceptionFrame. Main thread only.
    private static int _logCount;
    private static int _lastExceptionFrame;

    // Builds every line of Log and is its lock; null until Init. Kept after UnInit.
    private static StringBuilder? _logBuffer;

    // Builds script lines; main thread only, no lock.
    private static StringBuilder? _luaBuffer;

    /// <summary>Lines whose level is below this are dropped before any formatting.</summary>
    [ScriptFacing]
    public static int LogLevel { get; set; }

    public static void Init()
    {
        Volatile.Write(ref _logBuffer, new StringBuilder(256));
        _luaBuffer = new StringBuilder(1024);
        _logCount = 0;
        _lastExceptionFrame = 0;
        // A second Init must not report every engine exception twice.
        EngineLog.MessageLogged -= HandleLog;
        EngineLog.MessageLogged += HandleLog;
    }

    /// <summary>Stops receiving the engine's exceptions; lines are still printed.</summary>
    public static void UnInit()
    {
        _logCount = 0;
        EngineLog.MessageLogged -= HandleLog;
    }

    [ScriptFacing]
    public static void Log(int logLevel, string logData)
    {
        if (logLevel < LogLevel)
            return;
        var buffer = Volatile.Read(ref _logBuffer);
        if (buffer == null)
            return;
        // An exception while building leaves a partial line behind; the next line clears it first.
        lock (buffer)
        {
            BeginLine(buffer);
            buffer.Append(logData);
            LogU(logLevel, buffer);
        }
    }

    /// <summary>One line of the values' texts joined without separator; a null value is written as "null".</summary>
    public static void Log(int logLevel, params object?[] args) => Log(logLevel, new ReadOnlySpan<object?>(args));

    /// <inheritdoc cref="Log(int, object?[])"/>
    public static void Log(int logLevel, params ReadOnlySpan<object?> args)
    {
        if (logLevel < LogLevel)
            return;
        var buffer = Volatile.Read(ref _logBuffer);
        if (buffer == null)
            return;
        lock (buffer)
        {
            BeginLine(buffer);
            foreach (var value in args)
                AppendValue(buffer, value);
            LogU(logLevel, buffer);
        }
    }

    // The fixed-arity forms spare callers the boxing of value arguments on lines that are dropped.

    /// <inheritdoc cref="Log(int, object?[])"/>
    public static void Log<T0>(int logLevel, T0 arg0)
    {
        if (logLevel < LogLevel)
            return;
        var buffer = Volatile.Read(ref _logBuffer);
        if (buffer == null)
            return;
        lock (buffer)
        {
            BeginLine(buffer);
            AppendValue(buffer, arg0);
            LogU(logLevel, buffer);
        }
    }

    /// <inheritdoc cref="Log(int, object?[])"/>
    public static void Log<T0, T1>(int logLevel, T0 arg0, T1 arg1)
    {
        if (logLevel < LogLevel)
            return;
        var buffer = Volatile.Read(ref _logBuffer);
        if (buffer == null)
            return;
        lock (buffer)
        {
            BeginLine(buffer);
            AppendValue(buffer, arg0);
            AppendValue(buffer, arg1);
            LogU(logLevel, buffer);
        }
    }

    /// <inheritdoc cref="Log(int, object?[])"/>
    public static void Log<T0, T1, T2>(int logLevel, T0 arg0, T1 arg1, T2 arg2)
    {
        if (logLevel < LogLevel)
            return;
        var buffer = Volatile.Read(ref _logBuffer);
        if (buffer == null)
            return;
        lock (buffer)
        {
            BeginLine(buffer);
            AppendValue(buffer, arg0);
            AppendValue(buffer, arg1);
            AppendValue(buffer, arg2);
            LogU(logLevel, buffer);
        }
    }

    /// <inheritdoc cref="Log(int, object?[])"/>
    public static void Log<T0, T1, T2, T3>(int logLevel, T0 arg0, T1 arg1, T2 arg2, T3 arg3)
    {
        if (logLevel < LogLevel)
            return;
        var buffer = Volatile.Read(ref _logBuffer);
        if (buffer == null)
            return;
        lock (buffer)
        {
            BeginLine(buffer);
            AppendValue(buffer, arg0);
            AppendValue(buffer, arg1);
            AppendValue(buffer, arg2);
            AppendValue(buffer, arg3);
            LogU(logLevel, buffer);
        }
    }

    /// <summary>
    /// A script's line: stamp and text, then, when the Lua host has a stack, a line break, the stack and the
    /// same stamp again. Main thread only.
    /// </summary>
    [ScriptFacing]
    public static void LogL(int logLevel, string logData)
    {
        if (logLevel < LogLevel)
            return;
        var buffer = _luaBuffer;
        if (buffer == null)
            return;
        buffer.Clear();
        var now = LogClock.Now();
        AppendStamp(buffer, now);
        buffer.Append(logData);
        var stack = LuaManager.Instance.GetStack();
        if (!string.IsNullOrEmpty(stack))
        {
            buffer.Append('\n');
            buffer.Append(stack);
            AppendStamp(buffer, now);
        }
        LogU(logLevel, buffer);
    }

    /// <summary>Prints the exception's message and then its stack trace as two lines at level 3; reports nothing.</summary>
    public static void LogException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Log(LogLevelDefine.LogLevelException, e.Message);
        Log(LogLevelDefine.LogLevelException, e.StackTrace ?? string.Empty);
    }

    /// <summary>
    /// Reports one exception to the crash reporter bridge with the source "lua". From the fifth exception of a
    /// frame on, each costs one error line instead. Main thread only.
    /// </summary>
    [ScriptFacing]
    public static void LogException(string name, string reason, string stack)
    {
        var frame = GameTime.FrameCount;
        if (frame == _lastExceptionFrame)
        {
            _logCount++;
            if (_logCount > ExceptionsPerFrame)
            {
                EngineLog.Error("Too many Exception,ignore send");
                return;
            }
        }
        else
        {
            _logCount = 1;
            _lastExceptionFrame = frame;
        }
        CrashSdkStub.ExceptionReport("lua", name, reason, stack);
    }

    /// <summary>The engine's log notification: only exceptions are taken, and reported under the name "ex".</summary>
    public static void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (type == LogType.Exception)
            LogException("ex", logString, stackTrace);
    }

    /// <summary>Prints a finished line on the level's channel; a level without a channel prints nothing.</summary>
    public static void LogU(int logLevel, StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(sb);
        switch (logLevel)
        {
            case LogLevelDefine.LogLevelDebug:
            case LogLevelDefine.LogLevelInfo:
                EngineLog.Info(sb.ToString());
                break;
            case LogLevelDefine.LogLevelWarning:
                EngineLog.Warning(sb.ToString());
                break;
            case LogLevelDefine.LogLevelException:
            case LogLevelDefine.LogLevelFatal:
                EngineLog.Error(sb.ToString());
                break;
        }
    }

    private static void BeginLine(StringBuilder buffer)
    {
        buffer.Clear();
        AppendStamp(buffer, LogClock.Now());
    }

    // "[" + time of day in the culture's long time pattern + "." + milliseconds without padding + "] ".
    private static void AppendStamp(StringBuilder buffer, DateTime now)
    {
        buffer.Append('[');
        Span<char> timeOfDay = stackalloc char[TimeOfDayCapacity];
        if (now.TryFormat(timeOfDay, out var written, "T", CultureInfo.CurrentCulture))
            buffer.Append(timeOfDay[..written]);
        else
            buffer.Append(now.ToString("T", CultureInfo.CurrentCulture));
        buffer.Append('.');
        buffer.Append(now.Millisecond);
        buffer.Append("] ");
    }

    // Formats straight into the buffer: no boxing of value types and no intermediate string for formattable values.
    private static void AppendValue<T>(StringBuilder buffer, T value)
    {
        if (value is null)
            buffer.Append("null");
        else
            buffer.Append($"{value}");
    }
}
