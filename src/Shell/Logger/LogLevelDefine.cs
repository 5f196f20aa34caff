namespace Assets.Script.Logger;

/// <summary>
/// The numeric log levels. A line is printed when its level is at least <see cref="ConsoleLogger.LogLevel"/>;
/// levels outside 0 to 4 pass the filter like any other but have no console channel.
/// </summary>
public static class LogLevelDefine
{
    /// <summary>Info channel.</summary>
    public const int LogLevelDebug = 0;

    /// <summary>Info channel.</summary>
    public const int LogLevelInfo = 1;

    /// <summary>Warning channel.</summary>
    public const int LogLevelWarning = 2;

    /// <summary>Error channel.</summary>
    public const int LogLevelException = 3;

    /// <summary>Error channel.</summary>
    public const int LogLevelFatal = 4;
}
