namespace Platform.Lua;

/// <summary>
/// The array part of one table, for exchanging numbers and booleans with scripts without marshalling.
/// Slot k is Lua index k; indexes at or past <see cref="Count"/> read 0 and write nothing, and so does
/// every index of the default value (no table). Direct views read and write the slots in place
/// (<see cref="LuaSlotLayout"/>); portable views, used when the layout probe failed, go through raw gets
/// and sets and count the slots as the table's length + 1. Valid until Lua code runs again. Main thread only.
/// </summary>
public readonly unsafe struct LuaArraySlots
{
    private readonly ulong* _slots;
    private readonly LuaTable? _table;

    private LuaArraySlots(ulong* slots, LuaTable? table, int count)
    {
        _slots = slots;
        _table = table;
        Count = count;
    }

    /// <summary>Slots that can be read and written (slot 0 included).</summary>
    public int Count { get; }

    public bool IsDirect => _slots != null;

    /// <summary>The array part itself for a direct view (slot k at index k, <see cref="Count"/> slots), null otherwise.</summary>
    public ulong* Pointer => _slots;

    /// <summary>False for the default value, which stands for no table.</summary>
    public bool HasTable => _slots != null || _table != null;

    /// <summary>The slot's 8-byte tagged value (for portable views, the same pattern rebuilt from the value); 0 outside the slots.</summary>
    public ulong Read(int index)
    {
        if ((uint)index >= (uint)Count)
            return 0;
        return _slots != null ? _slots[index] : _table!.ReadSlotBits(index);
    }

    /// <summary>The slot as a number (0 outside the slots; NaN for a value that is not a number).</summary>
    public double ReadNumber(int index)
    {
        var bits = Read(index);
        return LuaSlotLayout.IsNumber(bits) ? LuaSlotLayout.ToNumber(bits) : double.NaN;
    }

    /// <summary>Stores a number; false when the index is outside the slots.</summary>
    public bool WriteNumber(int index, double value)
    {
        if ((uint)index >= (uint)Count)
            return false;
        if (_slots != null)
            _slots[index] = LuaSlotLayout.FromNumber(value);
        else
            _table!.Set(index, value);
        return true;
    }

    /// <summary>Stores a boolean; false when the index is outside the slots.</summary>
    public bool WriteBoolean(int index, bool value)
    {
        if ((uint)index >= (uint)Count)
            return false;
        if (_slots != null)
            _slots[index] = value ? LuaSlotLayout.TrueBits : LuaSlotLayout.FalseBits;
        else
            _table!.Set(index, value);
        return true;
    }

    internal static LuaArraySlots Direct(nint table)
    {
        var bytes = (byte*)table;
        var slots = *(ulong**)(bytes + LuaSlotLayout.ArrayOffset);
        var count = *(uint*)(bytes + LuaSlotLayout.SlotCountOffset);
        return new LuaArraySlots(slots, null, slots == null ? 0 : (int)Math.Min(count, int.MaxValue));
    }

    internal static LuaArraySlots Portable(LuaTable table, int count) => new(null, table, count);
}
