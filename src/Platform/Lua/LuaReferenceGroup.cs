namespace Platform.Lua;

/// <summary>
/// The survivors of one type in a <see cref="LuaReferenceReport"/>: the type's full name, how many, and
/// the places they were made, most frequent first.
/// </summary>
public sealed record LuaReferenceGroup(string TypeName, int Count, IReadOnlyList<LuaReferencePlace> Places);
