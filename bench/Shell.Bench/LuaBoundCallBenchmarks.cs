/*
 * Times calls from Lua into C# by running the loop inside Lua: Setup defines four global loop
 * functions in one state, and each benchmark enters Lua once to run one of them. That single entry
 * is spread over the loop's iterations, so the figures mostly show the inner call plus loop
 * overhead.
 */
using BenchmarkDotNet.Attributes;
using Platform.Lua;

namespace Shell.Bench;

/// <summary>
/// Calls from Lua into C# through the generated bindings, timed per call inside a Lua loop of
/// <see cref="Calls"/> calls, against the same loop calling a Lua function. Target: 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class LuaBoundCallBenchmarks
{
    /// <summary>
    /// Must equal the literal 1000 in the Lua loops, because the measured time is divided by it.
    /// </summary>
    private const int Calls = 1000;

    private LuaState? _state;
    private LuaFunction? _luaLoop;
    private LuaFunction? _staticLoop;
    private LuaFunction? _methodLoop;
    private LuaFunction? _propertyLoop;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        // Comes before the script, which reads LuaBenchProbe as soon as it runs.
        _state.RegisterBindings();
        // The functions and the probe are locals captured by the loops, so no global lookup is
        // timed; probe:Bump and probe.Count are still resolved on each pass.
        _state.DoString("""
            local function add(a, b) return a + b end
            local Add = LuaBenchProbe.Add
            local probe = LuaBenchProbe.New()
            function luaLoop() local s = 0 for i = 1, 1000 do s = add(i, 1) end return s end
            function staticLoop() local s = 0 for i = 1, 1000 do s = Add(i, 1) end return s end
            function methodLoop() for i = 1, 1000 do probe:Bump() end end
            function propertyLoop() local s = 0 for i = 1, 1000 do s = probe.Count end return s end
            """);
        _luaLoop = _state.GetFunction("luaLoop");
        _staticLoop = _state.GetFunction("staticLoop");
        _methodLoop = _state.GetFunction("methodLoop");
        _propertyLoop = _state.GetFunction("propertyLoop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Function handles are released before the state that owns them.
        _luaLoop?.Dispose();
        _staticLoop?.Dispose();
        _methodLoop?.Dispose();
        _propertyLoop?.Dispose();
        _state?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void LuaFunctionCall() => _luaLoop!.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BoundStaticCall() => _staticLoop!.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BoundMethodCall() => _methodLoop!.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BoundPropertyRead() => _propertyLoop!.Call();
}
