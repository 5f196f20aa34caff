using BenchmarkDotNet.Attributes;
using Platform.Lua;

namespace Shell.Bench;

/// <summary>
/// A frame event dispatched from C# to Lua listeners (each in its own protected call), against a plain
/// protected call of an empty Lua function from C#. Target: 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class LuaEventBenchmarks
{
    private LuaState? _state;
    private LuaFunction? _empty;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.DoString("""
            function empty() end
            ticks = 0
            FrameEvents.Update:Add(function(dt, udt) ticks = ticks + 1 end)
            for i = 1, 9 do FrameEvents.LateUpdate:Add(function() end) end
            FrameEvents.LateUpdate:Add(function() ticks = ticks + 1 end)
            """);
        _empty = _state.GetFunction("empty");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty?.Dispose();
        _state?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void CallEmptyLuaFunction() => _empty!.Call();

    [Benchmark]
    public int DispatchUpdateToOneListener() => _state!.DispatchEvent(LuaFrameEvent.Update, 0.016, 0.016);

    [Benchmark]
    public int DispatchLateUpdateToTenListeners() => _state!.DispatchEvent(LuaFrameEvent.LateUpdate);
}
