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
        _state.DoString("t = { 0, 0, 0, 0, 0, 0, 0, 'text', true }");
        using var globals = _state.Globals;
        _table = globals.GetTable("t")!;
    }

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

        LuaAccess.SetInt(1, 16777217);
        LuaAccess.SetFloat(2, 0.5f);
        LuaAccess.SetBoolean(3, true);
        LuaAccess.SetVector3(4, new Vector3(1, 2, 3));
        LuaAccess.SetVector3(100, 1, 1, 1);

        _state.DoString("r = table.concat({ t[1], t[2], tostring(t[3]), t[4], t[5], t[6] }, ',')");
        using var globals = _state.Globals;
        // Integers go through a float on the way in, as scripts expect.
        Assert.Equal("16777216,0.5,true,1,2,3", globals.GetString("r"));
        Assert.Equal(16777216, LuaAccess.GetInt(1));
        Assert.True(LuaAccess.GetBoolean(3));
        Assert.False(LuaAccess.GetBoolean(2));
        Assert.Equal(new Vector3(1, 2, 3), LuaAccess.GetVector3(4));
        LuaAccess.GetVector3(4, out var v);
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
        Assert.Equal(0f, LuaAccess.GetFloat(1));
        Assert.Equal(0f, LuaAccess.GetFloat(LuaAccess.Size));
        Assert.Equal(0f, LuaAccess.GetFloat(-1));
        LuaAccess.SetFloat(LuaAccess.Size, 5);
        _state.DoString("r = #t");
        using var globals = _state.Globals;
        Assert.Equal(9, globals.GetNumber("r"));
    }
}
