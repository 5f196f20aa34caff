using Assets.Script.Utils;
using Platform.Lua;

namespace Assets.Script.Lua;

/// <summary>
/// Ten slots of Lua tables that services write into directly through <see cref="LuaAccess"/>: slot 0 the
/// navigation cache table, slot 1 the UI cache table, 2 to 9 free. A slot keeps its table alive until it
/// is replaced or the slots are reset. Main thread only.
/// </summary>
public static class LuaTableCacheMgr
{
    public const int CacheTableCount = 10;

    private static readonly LuaTable?[] _tables = new LuaTable?[CacheTableCount];

    /// <summary>Empties every slot (at boot).</summary>
    public static void Init()
    {
        for (var i = 0; i < _tables.Length; i++)
        {
            _tables[i]?.Dispose();
            _tables[i] = null;
        }
    }

    /// <summary>Stores the table in the slot (null empties it); an index outside 0 to 9 is ignored.</summary>
    public static void SetCacheTable(int index, LuaTable? luaTable)
    {
        if ((uint)index >= CacheTableCount)
            return;
        var old = _tables[index];
        _tables[index] = luaTable;
        if (old != null && !ReferenceEquals(old, luaTable))
            old.Dispose();
    }

    /// <summary>Makes the slot's table the current one of <see cref="LuaAccess"/>; false for an index outside 0 to 9, an empty slot or a closed state.</summary>
    public static bool AccessTable(int index)
    {
        if ((uint)index >= CacheTableCount || _tables[index] is not { IsAlive: true } table)
            return false;
        if (!ReferenceEquals(LuaAccess.Table, table))
            LuaAccess.SetTable(table);
        return true;
    }
}
