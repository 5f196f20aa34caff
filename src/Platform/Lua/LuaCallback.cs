namespace Platform.Lua;

/// <summary>
/// A managed function callable from Lua: reads its arguments from <paramref name="state"/>'s stack (index 1
/// up), pushes its results and returns how many it pushed. It may throw; the script then sees a Lua error
/// with the exception's message. For allocation-free entry points prefer a static
/// <c>delegate*&lt;LuaState, int&gt;</c> (see <see cref="LuaState.Register(string, delegate*{LuaState, int})"/>).
/// </summary>
public delegate int LuaCallback(LuaState state);
