using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// The parts of LuaJIT 2.1's 64-bit object layout (GC64) that direct table-slot access relies on, and the
/// probe that checks them on a live state before any direct access is allowed.
/// </summary>
/// <remarks>
/// Table object: the address of the array part at byte 16, its slot count (unsigned 32-bit, slot 0
/// included) at byte 48, 64 bytes in all, with a small array part placed right after it. Slot k holds
/// Lua index k as an 8-byte tagged value: a number is its IEEE double (with one canonical NaN); any
/// other value has a tag in bits 47 to 63, read as a signed number: −1 nil, −2 false, −3 true, −14 a
/// 32-bit integer in the low half (dual-number builds only).
/// </remarks>
public static unsafe class LuaSlotLayout
{
    public const int ArrayOffset = 16;
    public const int SlotCountOffset = 48;
    public const int TableObjectSize = 64;
    public const int TagShift = 47;

    public const ulong NilBits = 0xFFFFFFFFFFFFFFFF;
    public const ulong FalseBits = 0xFFFF7FFFFFFFFFFF;
    public const ulong TrueBits = 0xFFFEFFFFFFFFFFFF;

    /// <summary>The only NaN a slot may hold; any other NaN pattern could read as a tagged reference.</summary>
    public const ulong CanonicalNaNBits = 0xFFF8000000000000;

    /// <summary>The tag of a 32-bit integer slot.</summary>
    public const int IntegerTag = -14;

    /// <summary>The tag, bits 47 to 63 read as a signed number.</summary>
    public static int Tag(ulong bits) => (int)((long)bits >> TagShift);

    /// <summary>Whether the slot holds a number (a double or a tagged integer).</summary>
    public static bool IsNumber(ulong bits) => (uint)Tag(bits) <= unchecked((uint)IntegerTag);

    /// <summary>The slot's number: the tagged integer's value, or the double.</summary>
    public static double ToNumber(ulong bits) =>
        Tag(bits) == IntegerTag ? (int)(uint)bits : BitConverter.UInt64BitsToDouble(bits);

    /// <summary>The pattern that stores <paramref name="value"/>, with every NaN made canonical.</summary>
    public static ulong FromNumber(double value) =>
        double.IsNaN(value) ? CanonicalNaNBits : BitConverter.DoubleToUInt64Bits(value);

    /// <summary>
    /// True when this state's tables have the layout above: a fresh 4-slot table is read in place and must
    /// show its values, a direct write must read back through the C API, and a table grown past its first
    /// array part must show its values at the address it names. Reads stay inside the fresh table's own
    /// allocation until the layout is confirmed.
    /// </summary>
    internal static bool Probe(LuaState state)
    {
        if (IntPtr.Size != 8)
            return false;
        var L = state.Current;
        var top = lua_gettop(L);
        try
        {
            lua_createtable(L, 4, 0);
            lua_pushnumber(L, 1.5);
            lua_rawseti(L, -2, 1);
            lua_pushnumber(L, 2);
            lua_rawseti(L, -2, 2);
            lua_pushboolean(L, 1);
            lua_rawseti(L, -2, 3);
            lua_pushboolean(L, 0);
            lua_rawseti(L, -2, 4);
            var table = (byte*)lua_topointer(L, -1);
            var array = *(ulong**)(table + ArrayOffset);
            var count = *(uint*)(table + SlotCountOffset);
            if ((byte*)array != table + TableObjectSize || count != 5)
                return false;
            if (array[0] != NilBits || array[1] != FromNumber(1.5) || array[2] != FromNumber(2)
                || array[3] != TrueBits || array[4] != FalseBits)
                return false;

            array[2] = FromNumber(42.25);
            array[4] = TrueBits;
            lua_rawgeti(L, -1, 2);
            var written = lua_tonumber(L, -1);
            lua_rawgeti(L, -2, 4);
            var flag = lua_toboolean(L, -1);
            lua_settop(L, -3);
            if (written != 42.25 || flag != 1)
                return false;

            const int grown = 20;
            lua_createtable(L, 0, 0);
            for (var i = 1; i <= grown; i++)
            {
                lua_pushnumber(L, i);
                lua_rawseti(L, -2, i);
            }
            table = (byte*)lua_topointer(L, -1);
            array = *(ulong**)(table + ArrayOffset);
            count = *(uint*)(table + SlotCountOffset);
            if (array == null || count <= grown || count > 1024)
                return false;
            for (var i = 1; i <= grown; i++)
            {
                if (array[i] != FromNumber(i))
                    return false;
            }
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
