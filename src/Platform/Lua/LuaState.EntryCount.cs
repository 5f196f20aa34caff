using System.Runtime.InteropServices;

namespace Platform.Lua;

// A count of the times Lua code may have run, for views into tables that Lua can move.
public sealed unsafe partial class LuaState
{
    // In native memory so that hot readers can keep their addresses. Never freed: a reader may still hold
    // the address of a closed state's cells (8 bytes per state, and a process makes few states).
    private readonly uint* _luaEntries = (uint*)NativeMemory.AllocZeroed(sizeof(uint));
    private readonly uint* _arrayViewLimit = (uint*)NativeMemory.AllocZeroed(sizeof(uint));

    /// <summary>
    /// Bumped at every entry into Lua (each protected call from C# and each host function Lua calls: Lua
    /// ran before it) and at every raw write into a table from the host (it may grow the table). A raw view
    /// of a table's array part (<see cref="LuaArraySlots"/>) taken while this number had another value may
    /// point at memory that has since moved or been freed, so holders of such a view take it again whenever
    /// the number changed. It wraps around; only equality matters.
    /// </summary>
    public uint LuaEntries => *_luaEntries;

    /// <summary>Where <see cref="LuaEntries"/> lives, valid for the life of the process: a per-access check reads it without touching the state.</summary>
    public uint* LuaEntriesAddress => _luaEntries;

    /// <summary>
    /// A cell for the one holder of a current raw view (the direct table access): the holder stores its
    /// view's slot count here when it takes the view, and the state sets it to 0 whenever it bumps
    /// <see cref="LuaEntries"/>. An index checked against this cell is therefore checked against the
    /// current size and finds the view stale in the same compare. Valid for the life of the process.
    /// </summary>
    public uint* ArrayViewLimitAddress => _arrayViewLimit;

    /// <summary>Lua may run, or a table may grow: every raw view of an array part taken before is stale.</summary>
    internal void InvalidateArrayViews()
    {
        (*_luaEntries)++;
        *_arrayViewLimit = 0;
    }
}
