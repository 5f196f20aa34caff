namespace Platform.Lua;

/// <summary>
/// One entry point of a binding: the name it has in Lua and the managed function that runs it. The
/// function reads its arguments from the state's stack (index 1 up), pushes its results and returns how
/// many it pushed; it may throw, the call adapter turns that into a Lua error.
/// </summary>
public readonly unsafe struct LuaBoundFunction
{
    public LuaBoundFunction(string name, delegate*<LuaState, int> function)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (function == null)
            throw new ArgumentNullException(nameof(function));
        Name = name;
        Function = function;
    }

    public string Name { get; }

    public delegate*<LuaState, int> Function { get; }
}
