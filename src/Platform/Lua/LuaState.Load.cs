using static Platform.Lua.LuaNative;

namespace Platform.Lua;

// Loading a chunk as a function without running it (development tools that run it later, or more than once).
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Compiles a chunk (source or precompiled) under <paramref name="chunkName"/> and returns it as a
    /// function, not run; a chunk that does not compile throws <see cref="LuaException"/> with Lua's message
    /// ("battle/hud.lua:12: '=' expected near 'x'" for the chunk name "@battle/hud.lua"). The stack is left as it was.
    /// </summary>
    public LuaFunction LoadFunction(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        CheckOwner();
        var top = lua_gettop(_current);
        Load(chunk, chunkName, top);
        return new LuaFunction(this, TakeReference());
    }
}
