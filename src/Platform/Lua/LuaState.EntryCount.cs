namespace Platform.Lua;

// A count of the times Lua code may have run, for views into tables that Lua can move.
public sealed partial class LuaState
{
    private uint _luaEntries;

    /// <summary>
    /// Bumped at every entry into Lua: each protected call from C# and each host function Lua calls
    /// (Lua ran before it). A raw view of a table's array part (<see cref="LuaArraySlots"/>) taken while
    /// this number had another value may point at memory that Lua has since moved or freed, so holders of
    /// such a view take it again whenever the number changed. It wraps around; only equality matters.
    /// </summary>
    public uint LuaEntries => _luaEntries;
}
