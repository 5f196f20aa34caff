namespace Platform.Engine;

/// <summary>The channel a message was written on in the engine's console log.</summary>
public enum LogType
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
