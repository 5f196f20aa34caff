using Assets.Script.Utils;
using BenchmarkDotNet.Attributes;
using Platform.Lua;

namespace Shell.Bench;

/// <summary>
/// Writing <see cref="Slots"/> numbers into a script's table from C#: the direct slot access
/// (<see cref="LuaAccess"/>, table made current once per batch) against lua_rawseti through the C API,
/// and the portable path the direct access falls back to. Times are per slot; target 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaSlotBenchmarks
{
    private const int Slots = 64;

    private LuaState? _state;
    private LuaTable? _table;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.DoString("t = {} for i = 1, 64 do t[i] = 0 end");
        using var globals = _state.Globals;
        _table = globals.GetTable("t");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaAccess.SetTable(null);
        _table?.Dispose();
        _state?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Slots)]
    public void RawSetiFromCSharp()
    {
        var state = _state!;
        var L = state.Handle;
        var top = state.Top;
        _table!.Push();
        for (var i = 1; i <= Slots; i++)
        {
            LuaNative.lua_pushnumber(L, i * 0.5);
            LuaNative.lua_rawseti(L, -2, i);
        }
        state.Top = top;
    }

    [Benchmark(OperationsPerInvoke = Slots)]
    public void LuaAccessSetFloat()
    {
        LuaAccess.SetTable(_table);
        for (var i = 1; i <= Slots; i++)
            LuaAccess.SetFloat(i, i * 0.5f);
    }

    [Benchmark(OperationsPerInvoke = Slots)]
    public void PortableSlotWrites()
    {
        var slots = LuaArraySlots.Portable(_table!, Slots + 1);
        for (var i = 1; i <= Slots; i++)
            slots.WriteNumber(i, i * 0.5);
    }
}
