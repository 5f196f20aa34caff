namespace Assets.Script.Lua;

/// <summary>
/// Diagnostic texts kept for scripts and crash reports: each holds the most recent failure of its kind
/// and is overwritten by the next one. Main thread only.
/// </summary>
public static class RunData
{
    /// <summary>The message of the most recent failed start of the Lua host; empty until one fails.</summary>
    public static string ExceptionMessage { get; set; } = string.Empty;

    /// <summary>Why the most recent script archive could not be opened or a script decoded; empty until one fails.</summary>
    public static string LuaDecodeMessage { get; set; } = string.Empty;
}
