namespace Platform.Lua;

/// <summary>
/// A Lua error that reached C#: a failed chunk, call or event. <see cref="Exception.Message"/> is the Lua
/// error text followed by the Lua stack traceback when the failing call had one.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message)
        : base(message)
    {
    }

    /// <summary>The error text without the traceback (the part before "stack traceback:").</summary>
    public string ErrorText => LuaErrorText.Reason(Message);

    /// <summary>The traceback part, or an empty text.</summary>
    public string LuaStackTrace => LuaErrorText.Traceback(Message);
}
