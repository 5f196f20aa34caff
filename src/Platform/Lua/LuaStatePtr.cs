namespace Platform.Lua;

/// <summary>The native <c>lua_State</c>; only ever handled through a pointer.</summary>
public struct LuaStatePtr
{
}
