using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Platform.Lua;

namespace Shell.Bench;

/// <summary>
/// What the reference report's recording costs where it hooks in: host objects handed to Lua for the first
/// time (a Lua loop making new objects through a binding) and Lua references C# takes and disposes, each on a
/// state made with the switch off (the baseline of its category: the game's normal path, one null check)
/// and on one made with it on. Target: the switch-off rows allocate what they did before (the ratio of the
/// switch-on rows is the price of a development run).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaReferenceTrackingBenchmarks
{
    private const int Count = 1000;

    private LuaState? _plain;
    private LuaState? _tracked;
    private LuaFunction? _plainMake;
    private LuaFunction? _trackedMake;

    [GlobalSetup]
    public void Setup()
    {
        (_plain, _plainMake) = Create(tracked: false);
        (_tracked, _trackedMake) = Create(tracked: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plainMake?.Dispose();
        _trackedMake?.Dispose();
        _plain?.Dispose();
        _tracked?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    [BenchmarkCategory("new host objects")]
    public void NewObjectsSwitchOff() => Make(_plain!, _plainMake!);

    [Benchmark(OperationsPerInvoke = Count)]
    [BenchmarkCategory("new host objects")]
    public void NewObjectsSwitchOn() => Make(_tracked!, _trackedMake!);

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    [BenchmarkCategory("references")]
    public void ReferencesSwitchOff() => TakeReferences(_plain!);

    [Benchmark(OperationsPerInvoke = Count)]
    [BenchmarkCategory("references")]
    public void ReferencesSwitchOn() => TakeReferences(_tracked!);

    private static (LuaState, LuaFunction) Create(bool tracked)
    {
        LuaReferenceTracking.Enabled = tracked;
        try
        {
            var state = new LuaState();
            state.RegisterBindings();
            state.DoString("""
                local New = LuaBenchProbe.New
                function make() for i = 1, 1000 do local probe = New() end end
                function target() end
                """);
            return (state, state.GetFunction("make")!);
        }
        finally
        {
            LuaReferenceTracking.Enabled = false;
        }
    }

    private static void Make(LuaState state, LuaFunction make)
    {
        make.Call();
        // The probes are garbage at once; the release pass keeps the object table from growing.
        state.ReleasePending();
    }

    private static void TakeReferences(LuaState state)
    {
        for (var i = 0; i < Count; i++)
            state.GetFunction("target")!.Dispose();
    }
}
