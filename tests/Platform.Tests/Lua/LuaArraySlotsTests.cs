/*
 * Tests LuaArraySlots, a view that reads and writes the array part of a Lua table, and
 * LuaSlotLayout, which interprets the raw 64-bit slots. The view has a direct path and a portable
 * path, and both must give the same results. Scripts run through LuaScript check writes from the
 * Lua side, and values written by scripts check the reads. Each test has its own Lua state, closed
 * by Dispose.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaArraySlotsTests : IDisposable
{
    private readonly LuaState _state = LuaScript.NewState();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void TheProbeAcceptsTheRuntimesObjectLayout()
    {
        // Debian's LuaJIT 2.1 on x86-64 is built with 64-bit objects, so the probe must accept it.
        Assert.True(_state.DirectSlotAccess);
        using var table = _state.NewTable(4);
        LuaScript.Run(_state, "return 1");
        Assert.True(table.GetArraySlots().IsDirect);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SlotWritesReadBackInLuaTheSameOnBothPaths(bool direct)
    {
        LuaScript.Run(_state, "t = { 0, 0, 0, 0, 0, 0 }");
        using var globals = _state.Globals;
        using var table = globals.GetTable("t")!;
        // The portable view takes a slot count that includes slot 0, hence one more than the
        // length: six elements need slots 0 to 6.
        var slots = direct ? table.GetArraySlots() : LuaArraySlots.Portable(table, table.Length + 1);
        Assert.Equal(direct, slots.IsDirect);

        Assert.True(slots.WriteNumber(1, 1.25));
        // This is -(2^24 + 1), which a 32-bit float cannot hold, so a loss of precision on the way
        // would show.
        Assert.True(slots.WriteNumber(2, -16777217));
        Assert.True(slots.WriteBoolean(3, true));
        Assert.True(slots.WriteBoolean(4, false));
        // A NaN with a payload in its high bits would read as a tagged reference if stored as it is.
        Assert.True(slots.WriteNumber(5, BitConverter.UInt64BitsToDouble(0xFFFA000000000001)));
        // Past the array part (a direct view counts the runtime's slots, which may exceed the length).
        Assert.False(slots.WriteNumber(100, 9));
        // Reading outside the view gives zero bits, which is not the same as the bits of nil.
        Assert.Equal(0UL, slots.Read(100));

        // Only NaN differs from itself, so the sixth result proves that element 5 is one. Elements
        // 6 and 7 show that the neighbours were not touched.
        Assert.Equal("1.25|-16777217|true|false|number|true|0|nil",
            LuaScript.Run(_state, "return t[1], t[2], t[3], t[4], type(t[5]), t[5] ~= t[5], t[6], t[7]"));
        Assert.Equal(1.25, slots.ReadNumber(1));
        Assert.Equal(LuaSlotLayout.TrueBits, slots.Read(3));
        Assert.Equal(LuaSlotLayout.FalseBits, slots.Read(4));
        // The payload is gone: the slot holds the one canonical NaN pattern.
        Assert.Equal(LuaSlotLayout.CanonicalNaNBits, slots.Read(5));
    }

    [Fact]
    public void SlotsReadWhatScriptsWrote()
    {
        LuaScript.Run(_state, "t = { 3.5, true, 'text', {}, 7 }");
        using var globals = _state.Globals;
        using var table = globals.GetTable("t")!;

        foreach (var slots in new[] { table.GetArraySlots(), LuaArraySlots.Portable(table, table.Length + 1) })
        {
            Assert.Equal(3.5, slots.ReadNumber(1));
            Assert.Equal(LuaSlotLayout.TrueBits, slots.Read(2));
            Assert.False(LuaSlotLayout.IsNumber(slots.Read(3)));
            Assert.False(LuaSlotLayout.IsNumber(slots.Read(4)));
            Assert.Equal(7, slots.ReadNumber(5));
            // The constructor fills elements from 1, so slot 0 is left nil.
            Assert.Equal(LuaSlotLayout.NilBits, slots.Read(0));
        }
    }

    [Fact]
    public void NoTableReadsZeroAndWritesNothing()
    {
        // A default view has no table behind it; it must answer like an index out of range and not
        // throw.
        var none = default(LuaArraySlots);

        Assert.False(none.HasTable);
        Assert.Equal(0UL, none.Read(0));
        Assert.False(none.WriteNumber(0, 1));
        Assert.False(none.WriteBoolean(1, true));
    }

    [Theory]
    [InlineData(0xFFFEFFFFFFFFFFFF, -3, false)]
    [InlineData(0xFFFF7FFFFFFFFFFF, -2, false)]
    [InlineData(0xFFFFFFFFFFFFFFFF, -1, false)]
    [InlineData(0xFFF900000000002A, -14, true)]
    [InlineData(0x3FF8000000000000, 0x7FF0, true)]
    [InlineData(0xFFF8000000000000, -16, true)]
    public void TagsFollowTheRuntimesEncoding(ulong bits, int tag, bool isNumber)
    {
        // The tag is the top 17 bits read as a signed number: 0xFFF9 followed by a zero bit gives
        // -14, and 1.5, stored as 0x3FF8 and zeros, gives 0x7FF0.
        Assert.Equal(tag, LuaSlotLayout.Tag(bits));
        Assert.Equal(isNumber, LuaSlotLayout.IsNumber(bits));
    }

    [Fact]
    public void ATaggedIntegerReadsAsItsLowHalf()
    {
        // -14 in bits 47..63 and 42 in the low half: how dual-number builds store a small integer.
        Assert.Equal(42, LuaSlotLayout.ToNumber(0xFFF900000000002A));
        // The low half is signed, so 0xFFFFFFFF reads as -1.
        Assert.Equal(-1, LuaSlotLayout.ToNumber(0xFFF90000FFFFFFFF));
    }
}
