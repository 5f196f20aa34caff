namespace Platform.Lua;

/// <summary>
/// The Lua face of one host type, as the binding generator writes it: the global table's functions and
/// properties, and the methods and properties of its instances. Property getters of instances take the
/// object at index 1; setters take the object at 1 and the value at 2; static setters take the value at 1.
/// </summary>
public sealed class LuaClassBinding
{
    public LuaClassBinding(string luaName, Type type,
        LuaBoundFunction[] statics, LuaBoundFunction[] staticGetters, LuaBoundFunction[] staticSetters,
        LuaBoundFunction[] methods, LuaBoundFunction[] getters, LuaBoundFunction[] setters)
    {
        ArgumentException.ThrowIfNullOrEmpty(luaName);
        ArgumentNullException.ThrowIfNull(type);
        LuaName = luaName;
        Type = type;
        Statics = statics ?? [];
        StaticGetters = staticGetters ?? [];
        StaticSetters = staticSetters ?? [];
        Methods = methods ?? [];
        Getters = getters ?? [];
        Setters = setters ?? [];
    }

    /// <summary>The global name in Lua.</summary>
    public string LuaName { get; }

    /// <summary>The host type whose instances get this binding's metatable (and its subclasses without one of their own).</summary>
    public Type Type { get; }

    public LuaBoundFunction[] Statics { get; }

    public LuaBoundFunction[] StaticGetters { get; }

    public LuaBoundFunction[] StaticSetters { get; }

    public LuaBoundFunction[] Methods { get; }

    public LuaBoundFunction[] Getters { get; }

    public LuaBoundFunction[] Setters { get; }
}
