using System.Runtime.InteropServices;

namespace Platform.Lua;

// A count of the times Lua code may have run, for views into tables that Lua can move.
public sealed unsafe partial class LuaState
{
    // In native memory so that hot readers can keep its address. Never freed: a reader may still hold the
    // address of a closed state's counter (4 bytes per state, and a process makes few states).
    private readonly uint* _luaEntries = (uint*)NativeMemory.AllocZeroed(sizeof(uint));

    /// <summary>
    /// Bumped at every entry into Lua: each protected call from C# and each host function Lua calls
    /// (Lua ran before it). A raw view of a table's array part (<see cref="LuaArraySlots"/>) taken while
    /// this number had another value may point at memory that Lua has since moved or freed, so holders of
    /// such a view take it again whenever the number changed. It wraps around; only equality matters.
    /// </summary>
    public uint LuaEntries => *_luaEntries;

    /// <summary>Where <see cref="LuaEntries"/> lives, valid for the life of the process: a per-access check reads it without touching the state.</summary>
    public uint* LuaEntriesAddress => _luaEntries;
}
