using System.Globalization;
using System.Numerics;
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
/// read (the state counts its entries into Lua), so a table grown or moved by a script is followed.
/// </summary>
public static class LuaAccess
{
    /// <summary>Scratch space for callers that gather a few floats.</summary>
    public static readonly float[] Cache = new float[5];

    // The current table, its state, and the view of its array part taken when the state's entry count
    // was _seenEntries. Lua may move or grow the array part whenever it runs, so the view is taken again
    // whenever that count moved on; without a table every read gives 0.
    private static LuaTable? _table;
    private static LuaState? _state;
    private static uint _seenEntries;
    private static LuaArraySlots _slots;

    /// <summary>The current table's slot count (0 without a table).</summary>
    public static int Size => Slots().Count;

    /// <summary>The current table (null: none). Its array address and slot count are read now and again whenever Lua has run since.</summary>
    public static LuaTable? Table => _table;

    /// <summary>Makes the table current (null: none); its array address and slot count are read now.</summary>
    public static void SetTable(LuaTable? table)
    {
        if (table is not { IsAlive: true })
        {
            _table = null;
            _state = null;
            _slots = default;
            return;
        }
        _table = table;
        _state = table.State;
        TakeView();
    }

    /// <summary>
    /// A float as the scripts' platform turns it into a 32-bit integer: truncated toward zero, and the
    /// smallest integer for NaN, infinities and values outside the range (where .NET would saturate).
    /// </summary>
    public static int TruncateToInt(float value) =>
        value >= -2147483648f && value < 2147483648f ? (int)value : int.MinValue;

    private static ref readonly LuaArraySlots Slots()
    {
        if (_state != null && _state.LuaEntries != _seenEntries)
            TakeView();
        return ref _slots;
    }

    private static void TakeView()
    {
        if (_state!.IsDisposed || !_table!.IsAlive)
        {
            SetTable(null);
            return;
        }
        _slots = _table.GetArraySlots();
        _seenEntries = _state.LuaEntries;
    }

    /// <summary>
    /// The slot as a float: an integer slot gives its value, a double slot its value narrowed. A slot
    /// that holds no number is logged with its tag and raw bits, and its NaN is still returned.
    /// </summary>
    public static float GetFloat(int index)
    {
        var bits = Slots().Read(index);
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

    public static void SetFloat(int index, float v) => Slots().WriteNumber(index, v);

    /// <summary><see cref="GetFloat"/> truncated toward zero (<see cref="TruncateToInt"/>: NaN and infinities give the smallest integer).</summary>
    public static int GetInt(int index) => TruncateToInt(GetFloat(index));

    /// <summary>Stores the integer through a float, as the scripts' side expects.</summary>
    public static void SetInt(int index, int i) => Slots().WriteNumber(index, (float)i);

    public static bool GetBoolean(int index) => Slots().Read(index) == LuaSlotLayout.TrueBits;

    public static void SetBoolean(int index, bool v) => Slots().WriteBoolean(index, v);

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
