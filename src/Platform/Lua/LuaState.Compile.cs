using static Platform.Lua.LuaNative;

namespace Platform.Lua;

// Checking a chunk without running it (tools that vouch for script archives).
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Compiles a chunk (source or precompiled) as a module load would, without running it; null when it
    /// loads, otherwise Lua's message. The stack is left as it was.
    /// </summary>
    public string? TryCompile(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        CheckOwner();
        var L = _current;
        var top = lua_gettop(L);
        using var name = new Utf8Buffer(chunkName);
        int status;
        fixed (byte* bytes = chunk)
            status = luaL_loadbuffer(L, bytes == null ? (byte*)_failureMarker : bytes, (nuint)chunk.Length, name.Pointer);
        var message = status == LUA_OK ? null : ErrorMessageAt(-1);
        lua_settop(L, top);
        return message;
    }
}
