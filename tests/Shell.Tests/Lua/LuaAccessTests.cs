/*
 * Exercises LuaAccess, which reads and writes the numbered slots of one current Lua table directly
 * from C#. A test picks the table with SetTable, uses the slot methods, and checks the result from
 * the other side with a script run in the same state. The edge cases are slots out of range, a
 * table whose array moves, a state that closes, and floats that do not fit an integer.
 */
using System.Numerics;
using Assets.Script.Utils;
using Platform.Lua;
using Shell.Tests.Logger;

namespace Shell.Tests.Lua;

/// <summary>The current table of the direct access is process-wide.</summary>
[Collection("Engine")]
public sealed class LuaAccessTests : IDisposable
{
    private readonly LuaState _state = new();
    private readonly LuaTable _table;

    public LuaAccessTests()
    {
        // Slots 1 to 7 hold numbers, 8 a text and 9 a boolean, so each kind of read has a slot to
        // meet.
        _state.DoString("t = { 0, 0, 0, 0, 0, 0, 0, 'text', true }");
        using var globals = _state.Globals;
        _table = globals.GetTable("t")!;
    }

    /// <summary>
    /// The current table outlives the test object, so it is cleared before the table and its state
    /// are released.
    /// </summary>
    public void Dispose()
    {
        LuaAccess.SetTable(null);
        _table.Dispose();
        _state.Dispose();
    }

    [Fact]
    public void ValuesWrittenHereAreWhatScriptsRead()
    {
        LuaAccess.SetTable(_table);

        // 16777217 is 2^24 + 1, the first whole number a float cannot hold; it rounds to 16777216.
        LuaAccess.SetInt(1, 16777217);
        LuaAccess.SetFloat(2, 0.5f);
        LuaAccess.SetBoolean(3, true);
        LuaAccess.SetVector3(4, new Vector3(1, 2, 3));
        // Slot 100 is past the end of the table: the write is dropped and the table does not grow.
        LuaAccess.SetVector3(100, 1, 1, 1);

        _state.DoString("r = table.concat({ t[1], t[2], tostring(t[3]), t[4], t[5], t[6] }, ',')");
        using var globals = _state.Globals;
        // Integers go through a float on the way in, as scripts expect.
        Assert.Equal("16777216,0.5,true,1,2,3", globals.GetString("r"));
        Assert.Equal(16777216, LuaAccess.GetInt(1));
        Assert.True(LuaAccess.GetBoolean(3));
        // Slot 2 holds 0.5, which Lua treats as true in a condition, but GetBoolean does not.
        Assert.False(LuaAccess.GetBoolean(2));
        Assert.Equal(new Vector3(1, 2, 3), LuaAccess.GetVector3(4));
        LuaAccess.GetVector3(4, out var v);
        // A quaternion takes four slots, 4 to 7; slot 7 still has the 0 from the constructor.
        Assert.Equal(new Quaternion(1, 2, 3, 0), LuaAccess.GetQuaternion(4));
        Assert.Equal(new Vector3(1, 2, 3), v);
        Assert.True(LuaAccess.IsBit64());
    }

    [Fact]
    public void ScriptValuesReadBackAndANonNumberIsLogged()
    {
        using var capture = new LogCapture();
        _state.DoString("t[1] = 2.75 t[2] = -3");
        LuaAccess.SetTable(_table);

        Assert.Equal(2.75f, LuaAccess.GetFloat(1));
        Assert.Equal(-3, LuaAccess.GetInt(2));
        // Slot 8 holds 'text'. The read does not throw; it gives NaN and logs the slot.
        Assert.True(float.IsNaN(LuaAccess.GetFloat(8)));
        Assert.Single(capture.LinesWith("GetFloat:8 is nan,type is:"));
        Assert.True(LuaAccess.GetBoolean(9));
    }

    [Fact]
    public void WithoutATableOrPastItsSlotsNothingIsReadOrWritten()
    {
        LuaAccess.SetTable(null);
        Assert.Equal(0, LuaAccess.Size);
        Assert.Equal(0f, LuaAccess.GetFloat(1));
        LuaAccess.SetFloat(1, 5);

        LuaAccess.SetTable(_table);
        // Still 0, so the write of 5 made without a table went nowhere.
        Assert.Equal(0f, LuaAccess.GetFloat(1));
        Assert.Equal(0f, LuaAccess.GetFloat(LuaAccess.Size));
        Assert.Equal(0f, LuaAccess.GetFloat(-1));
        // Size is one more than the last usable slot, so this index is the first one outside. Had
        // the write landed, #t would no longer be 9.
        LuaAccess.SetFloat(LuaAccess.Size, 5);
        _state.DoString("r = #t");
        using var globals = _state.Globals;
        Assert.Equal(9, globals.GetNumber("r"));
    }

    [Fact]
    public void A_table_grown_by_a_script_between_two_writes_gets_the_second_write_in_its_new_array()
    {
        _state.DoString("g = { 0, 0 }");
        using var globals = _state.Globals;
        using var grown = globals.GetTable("g")!;
        LuaAccess.SetTable(grown);
        LuaAccess.SetFloat(1, 5);
        // Two entries give 3, because slot 0 is counted although scripts start at 1.
        Assert.Equal(3, LuaAccess.Size);

        // The array part is reallocated: the address taken at SetTable now names freed memory.
        _state.DoString("for i = 3, 200 do g[i] = 0 end collectgarbage()");
        LuaAccess.SetFloat(150, 7);
        // Slot 1 existed before the growth, so a write through the old address would go unseen by
        // the script and leave 5 there.
        LuaAccess.SetFloat(1, 6);

        _state.DoString("r = g[1] .. ',' .. g[150]");
        Assert.Equal("6,7", globals.GetString("r"));
        // Only a lower bound, since Lua may reserve more slots than the script filled.
        Assert.True(LuaAccess.Size > 200);

        // Grown by the host's own writes, with no script running in between: followed as well.
        for (var i = 201; i <= 600; i++)
            grown.Set(i, 0);
        LuaAccess.SetFloat(500, 8);
        LuaAccess.SetFloat(2, 4);
        _state.DoString("r = g[2] .. ',' .. g[500]");
        Assert.Equal("4,8", globals.GetString("r"));

        // A closed state's tables are forgotten instead of written in freed memory.
        using var other = new LuaState();
        other.DoString("o = { 1, 2, 3 }");
        using (var otherGlobals = other.Globals)
            LuaAccess.SetTable(otherGlobals.GetTable("o"));
        // Closed while its table is still the current one. The using declaration disposes it again
        // at the end, which has to be harmless.
        other.Dispose();
        LuaAccess.SetFloat(1, 9);
        Assert.Equal((0, 0f), (LuaAccess.Size, LuaAccess.GetFloat(1)));
    }

    /// <summary>
    /// In C#, an unchecked cast of a float outside the int range has an unspecified result, so
    /// these cases fix it at int.MinValue. 2147483648 is one past int.MaxValue, while -2147483648
    /// is int.MinValue itself and converts exactly.
    /// </summary>
    [Theory]
    [InlineData(3.9f, 3)]
    [InlineData(-3.9f, -3)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, int.MinValue)]
    [InlineData(2147483648f, int.MinValue)]
    [InlineData(-2147483648f, int.MinValue)]
    public void Floats_become_integers_as_the_scripts_platform_converts_them(float value, int expected)
    {
        Assert.Equal(expected, LuaAccess.TruncateToInt(value));
        LuaAccess.SetTable(_table);
        LuaAccess.SetFloat(1, value);
        Assert.Equal(expected, LuaAccess.GetInt(1));
    }
}
