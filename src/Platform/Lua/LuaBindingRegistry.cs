namespace Platform.Lua;

/// <summary>
/// Every binding that the generated code of the loaded assemblies registered at module start, in
/// registration order. <see cref="LuaState.RegisterBindings"/> installs them into a state. Two bindings
/// with the same Lua name: the first stays and the second is listed in <see cref="Conflicts"/>.
/// </summary>
public static class LuaBindingRegistry
{
    private static readonly object _lock = new();
    private static readonly List<LuaClassBinding> _classes = new();
    private static readonly List<LuaEnumBinding> _enums = new();
    private static readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private static readonly List<string> _conflicts = new();

    public static void Add(LuaClassBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        lock (_lock)
        {
            if (_names.Add(binding.LuaName))
                _classes.Add(binding);
            else
                _conflicts.Add(binding.LuaName + " (" + binding.Type.FullName + ")");
        }
    }

    public static void Add(LuaEnumBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        lock (_lock)
        {
            if (_names.Add(binding.LuaName))
                _enums.Add(binding);
            else
                _conflicts.Add(binding.LuaName + " (enum)");
        }
    }

    /// <summary>A copy of the class bindings registered so far.</summary>
    public static LuaClassBinding[] Classes()
    {
        lock (_lock)
            return _classes.ToArray();
    }

    /// <summary>A copy of the enum bindings registered so far.</summary>
    public static LuaEnumBinding[] Enums()
    {
        lock (_lock)
            return _enums.ToArray();
    }

    /// <summary>Bindings refused because their Lua name was taken.</summary>
    public static string[] Conflicts()
    {
        lock (_lock)
            return _conflicts.ToArray();
    }

    /// <summary>The class binding registered under a Lua name, or null.</summary>
    public static LuaClassBinding? Find(string luaName)
    {
        lock (_lock)
            return _classes.Find(c => c.LuaName == luaName);
    }
}
