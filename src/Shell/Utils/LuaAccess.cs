using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Utils;

/// <summary>
/// Reads and writes numbers and booleans directly in the array part of the current Lua table, so
/// per-frame exchanges with scripts need no marshalling. Lua index k is slot k; indexes outside the
/// table's slots read 0 and write nothing, and so does everything while no table is current. Numbers are
/// stored as doubles (a float or an int widened; <see cref="SetInt"/> goes through float, so integers are
/// exact only up to 16,777,216 in magnitude). Main thread only. Safe to keep a table current across
/// frames: the array address and slot count are read again whenever Lua has run since they were last
/// read (the state counts its entries into Lua and the host's raw table writes), so a table grown or
/// moved by a script or by the host is followed.
/// </summary>
public static unsafe class LuaAccess
{
    /// <summary>Scratch space for callers that gather a few floats.</summary>
    public static readonly float[] Cache = new float[5];

    // Read when no table is current: never matches _seenEntries + 1, so nothing is re-taken.
    private static readonly uint* NoEntries = (uint*)NativeMemory.AllocZeroed(sizeof(uint));
    // The limit read when no direct view is held: always 0, never written.
    private static readonly uint* NoView = (uint*)NativeMemory.AllocZeroed(sizeof(uint));

    // The current table and its state; the view of its array part (direct: _direct and _count; portable:
    // _slots) taken when the state's entry count, read through _entries, was _seenEntries. Lua may move
    // or grow the array part whenever it runs, so the view is taken again whenever that count moved on.
    private static LuaTable? _table;
    private static LuaState? _state;
    private static uint* _entries = NoEntries;
    private static uint _seenEntries;
    private static ulong* _direct;
    // Slots reachable through _direct (0 for a portable view, whose writes take the slow path).
    private static int _directCount;
    private static int _count;
    private static LuaArraySlots _slots;
    // The state's view limit cell (LuaState.ArrayViewLimitAddress): _directCount while the view is
    // current, 0 once the state ran Lua or a host write may have grown a table. The fast paths check an
    // index against it alone; everything else goes through the entry count.
    private static uint* _limit = NoView;

    /// <summary>The current table's slot count (0 without a table).</summary>
    public static int Size
    {
        get
        {
            Refresh();
            return _count;
        }
    }

    /// <summary>The current table (null: none). Its array address and slot count are read now and again whenever Lua has run since.</summary>
    public static LuaTable? Table => _table;

    /// <summary>Makes the table current (null: none); its array address and slot count are read now.</summary>
    public static void SetTable(LuaTable? table)
    {
        if (table is not { IsAlive: true })
        {
            Forget();
            return;
        }
        // References are stored only when they change: a table made current once per object and frame
        // then costs no write barriers.
        if (!ReferenceEquals(_table, table))
            _table = table;
        var state = table.State;
        if (!ReferenceEquals(_state, state))
            _state = state;
        _entries = state.LuaEntriesAddress;
        TakeView();
    }

    /// <summary>
    /// A float as the scripts' platform turns it into a 32-bit integer: truncated toward zero, and the
    /// smallest integer for NaN, infinities and values outside the range (where .NET would saturate).
    /// </summary>
    public static int TruncateToInt(float value) =>
        value >= -2147483648f && value < 2147483648f ? (int)value : int.MinValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Refresh()
    {
        if (*_entries != _seenEntries)
            TakeView();
    }

    // The common case in a few instructions: the view still current and the index inside the direct
    // array part, both told by the limit cell. Anything else (Lua ran since the view was taken, an index
    // outside, a portable view) takes the slow path, which re-reads the view and checks again.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Read(int index) => (uint)index < *_limit ? _direct[index] : ReadSlow(index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteNumber(int index, double value)
    {
        if ((uint)index < *_limit)
            _direct[index] = LuaSlotLayout.FromNumber(value);
        else
            WriteNumberSlow(index, value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ulong ReadSlow(int index)
    {
        Refresh();
        if ((uint)index < (uint)_directCount)
            return _direct[index];
        return _direct == null ? _slots.Read(index) : 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WriteNumberSlow(int index, double value)
    {
        Refresh();
        if ((uint)index < (uint)_directCount)
            _direct[index] = LuaSlotLayout.FromNumber(value);
        else if (_direct == null)
            _slots.WriteNumber(index, value);
    }

    private static void TakeView()
    {
        if (_state == null || _state.IsDisposed || !_table!.IsAlive)
        {
            Forget();
            return;
        }
        var slots = _table.GetArraySlots();
        _direct = slots.Pointer;
        _count = slots.Count;
        _directCount = slots.IsDirect ? slots.Count : 0;
        // A direct view never reads _slots; a portable one reads nothing else.
        if (!slots.IsDirect)
            _slots = slots;
        else if (_slots.HasTable)
            _slots = default;
        _seenEntries = *_entries;
        _limit = _state.ArrayViewLimitAddress;
        *_limit = (uint)_directCount;
    }

    private static void Forget()
    {
        _table = null;
        _state = null;
        _entries = NoEntries;
        _seenEntries = *NoEntries;
        _limit = NoView;
        _direct = null;
        _directCount = 0;
        _count = 0;
        _slots = default;
    }

    /// <summary>
    /// The slot as a float: an integer slot gives its value, a double slot its value narrowed. A slot
    /// that holds no number is logged with its tag and raw bits, and its NaN is still returned.
    /// </summary>
    public static float GetFloat(int index)
    {
        var bits = Read(index);
        var value = LuaSlotLayout.Tag(bits) == LuaSlotLayout.IntegerTag
            ? (int)(uint)bits
            : (float)BitConverter.UInt64BitsToDouble(bits);
        if (float.IsNaN(value))
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "GetFloat:{0} is nan,type is:{1}, it64 is:{2}",
                index, bits >> LuaSlotLayout.TagShift, (long)bits));
        }
        return value;
    }

    public static void SetFloat(int index, float v) => WriteNumber(index, v);

    /// <summary><see cref="GetFloat"/> truncated toward zero (<see cref="TruncateToInt"/>: NaN and infinities give the smallest integer).</summary>
    public static int GetInt(int index) => TruncateToInt(GetFloat(index));

    /// <summary>Stores the integer through a float, as the scripts' side expects.</summary>
    public static void SetInt(int index, int i) => WriteNumber(index, (float)i);

    public static bool GetBoolean(int index) => Read(index) == LuaSlotLayout.TrueBits;

    public static void SetBoolean(int index, bool v)
    {
        if ((uint)index < *_limit)
        {
            _direct[index] = v ? LuaSlotLayout.TrueBits : LuaSlotLayout.FalseBits;
            return;
        }
        Refresh();
        if ((uint)index < (uint)_directCount)
            _direct[index] = v ? LuaSlotLayout.TrueBits : LuaSlotLayout.FalseBits;
        else if (_direct == null)
            _slots.WriteBoolean(index, v);
    }

    /// <summary>Slots index, index + 1 and index + 2 as x, y, z.</summary>
    public static Vector3 GetVector3(int index) => new(GetFloat(index), GetFloat(index + 1), GetFloat(index + 2));

    public static void GetVector3(int index, out Vector3 v) => v = GetVector3(index);

    public static void SetVector3(int index, Vector3 v) => SetVector3(index, v.X, v.Y, v.Z);

    public static void SetVector3(int index, float x, float y, float z)
    {
        SetFloat(index, x);
        SetFloat(index + 1, y);
        SetFloat(index + 2, z);
    }

    /// <summary>Four slots from index as x, y, z, w.</summary>
    public static Quaternion GetQuaternion(int index) =>
        new(GetFloat(index), GetFloat(index + 1), GetFloat(index + 2), GetFloat(index + 3));

    /// <summary>Whether addresses are 64-bit.</summary>
    public static bool IsBit64() => IntPtr.Size == 8;
}
