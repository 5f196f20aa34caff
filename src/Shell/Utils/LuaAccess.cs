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
/// exact only up to 16,777,216 in magnitude). Main thread only; the current table is valid until Lua
/// code runs again, so callers make a table current right before they exchange with it.
/// </summary>
public static class LuaAccess
{
    /// <summary>Scratch space for callers that gather a few floats.</summary>
    public static readonly float[] Cache = new float[5];

    // The current table's array part: its address and slot count, or no table.
    private static LuaArraySlots _slots;

    /// <summary>The current table's slot count (0 without a table).</summary>
    public static int Size => _slots.Count;

    /// <summary>Makes the table current (null: none); its array address and slot count are read now.</summary>
    public static void SetTable(LuaTable? table) => _slots = table == null ? default : table.GetArraySlots();

    /// <summary>
    /// The slot as a float: an integer slot gives its value, a double slot its value narrowed. A slot
    /// that holds no number is logged with its tag and raw bits, and its NaN is still returned.
    /// </summary>
    public static float GetFloat(int index)
    {
        var bits = _slots.Read(index);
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

    public static void SetFloat(int index, float v) => _slots.WriteNumber(index, v);

    /// <summary><see cref="GetFloat"/> truncated toward zero.</summary>
    public static int GetInt(int index) => (int)GetFloat(index);

    /// <summary>Stores the integer through a float, as the scripts' side expects.</summary>
    public static void SetInt(int index, int i) => _slots.WriteNumber(index, (float)i);

    public static bool GetBoolean(int index) => _slots.Read(index) == LuaSlotLayout.TrueBits;

    public static void SetBoolean(int index, bool v) => _slots.WriteBoolean(index, v);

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
