namespace Platform.Lua;

/// <summary>
/// A script passed a value a bound function cannot take. Thrown by the argument readers of
/// <see cref="LuaState"/>; the call adapter turns it into a Lua error naming the function.
/// </summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int argument, string message)
        : base(message)
    {
        Argument = argument;
    }

    /// <summary>The stack index of the argument (1 for the first; the object itself for methods).</summary>
    public int Argument { get; }
}
