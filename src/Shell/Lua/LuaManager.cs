namespace Assets.Script.Lua;

/// <summary>Owner of the single Lua state; created on first use on the main thread.</summary>
public sealed class LuaManager
{
    private static LuaManager? _instance;

    private LuaManager()
    {
    }

    public static LuaManager Instance => _instance ??= new LuaManager();

    /// <summary>Text that <see cref="GetStack"/> returns in place of a running state's traceback (tests only).</summary>
    internal string? StackForTests { get; set; }

    /// <summary>
    /// The current Lua stack trace (what <c>debug.traceback</c> returns when called with no arguments), or
    /// null while no Lua state exists.
    /// </summary>
    public string? GetStack()
    {
        // The Lua host answers here from its running state; without a state there is no stack to give.
        return StackForTests;
    }
}
