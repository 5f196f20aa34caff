using Platform.Lua;

namespace Assets.Script.Logger;

/// <summary>
/// Named log files, one per subsystem. This build keeps no log files: every operation does nothing and
/// keeps no state, and <see cref="Open"/> still answers true so that callers open and write their named
/// logs unchanged.
/// </summary>
[ScriptFacing]
public static class FileLogger
{
    public static bool Open(string name, int bufferSize) => true;

    public static void Write(string name, string value)
    {
    }

    /// <summary>Composite formatting with numbered placeholders ("{0}", "{1}", ...).</summary>
    public static void Write(string name, string fmt, params ReadOnlySpan<object?> args)
    {
    }

    public static void Flush(string name)
    {
    }

    public static void Close(string name)
    {
    }

    public static void CloseAll()
    {
    }
}
