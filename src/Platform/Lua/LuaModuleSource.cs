namespace Platform.Lua;

/// <summary>
/// Answers a module name (as given to <c>require</c>, or to <see cref="LuaState.DoFile"/>) with the module's
/// source or compiled bytes; false when it has none. The bytes need only stay valid until the call returns:
/// the state loads them at once.
/// </summary>
public delegate bool LuaModuleSource(string name, out ReadOnlySpan<byte> bytes);
