namespace Platform.Lua;

// Table objects handed back by their sole holders (LuaTable.Recycle), reused for the next tables that
// arguments and results pass to C#: a script that ties a pooled table to an object again and again
// makes no new C# object each time.
public sealed partial class LuaState
{
    /// <summary>Spare table objects kept at most; more are left to the collector.</summary>
    internal const int MaxSpareTables = 256;

    private readonly Stack<LuaTable> _spareTables = new(MaxSpareTables);

    /// <summary>Spare table objects waiting to be reused.</summary>
    internal int SpareTableCount => _spareTables.Count;

    /// <summary>Keeps a released table object for reuse, on the state's own thread and while there is room.</summary>
    internal void KeepSpareTable(LuaTable table)
    {
        if (!_disposed && IsOwnerThread && _spareTables.Count < MaxSpareTables)
            _spareTables.Push(table);
    }

    /// <summary>A table object for <paramref name="reference"/>: a spare one when there is one.</summary>
    private LuaTable TableFor(int reference)
    {
        if (_spareTables.TryPop(out var spare))
        {
            spare.Rebind(this, reference);
            return spare;
        }
        return new LuaTable(this, reference);
    }
}
