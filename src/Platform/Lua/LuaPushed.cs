namespace Platform.Lua;

/// <summary>
/// The result of a script-facing method that has pushed its one value (a table it built, or nil) onto the
/// stack of the calling state itself. The binding hands that value to Lua as it is: no registry reference
/// and no host object is made for it, which is what makes a table built for each call cheap. A C# caller
/// takes the value off the stack with <see cref="PopTable"/>.
/// </summary>
public readonly struct LuaPushed
{
    /// <summary>The value on top of <paramref name="state"/>'s stack is the result.</summary>
    public LuaPushed(LuaState state)
    {
        State = state ?? throw new ArgumentNullException(nameof(state));
    }

    public LuaState State { get; }

    /// <summary>Takes the pushed value off the stack: a table as a reference to it, nil as null.</summary>
    /// <exception cref="InvalidOperationException">The value is neither a table nor nil.</exception>
    public LuaTable? PopTable()
    {
        if (State.IsNil(-1))
        {
            State.Pop(1);
            return null;
        }
        return State.PopTable();
    }
}
