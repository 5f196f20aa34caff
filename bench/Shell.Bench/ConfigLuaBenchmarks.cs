using System.Globalization;
using Assets.Script.Config;
using BenchmarkDotNet.Attributes;
using Platform.Lua;

namespace Shell.Bench;

/// <summary>
/// Rows decoded into Lua tables: the binary config decode (from C#, one row at a time, and as scripts
/// call it: <c>ConfigLoader.Instance:GetConfig</c> looped inside Lua) against the JSON module's decode of
/// the same rows in the same state, both called per row from C# and looped inside Lua (its best case).
/// Target: the config decode is faster. Times are per row.
/// </summary>
[MemoryDiagnoser]
public class ConfigLuaBenchmarks
{
    private LuaState? _state;
    private SerializedConfigFile? _file;
    private ConfigLoader? _loader;
    private LuaFunction? _decodeOne;
    private LuaFunction? _decodeAll;
    private LuaFunction? _getAll;
    private ConfigLoader? _shared;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.RegisterBindings();
        _state.OpenCJson();
        _file = ConfigBenchRows.BuildFile();
        _loader = new ConfigLoader();
        _file.MapConfig(_loader.MapForTests);
        using (var rows = _state.NewTable(ConfigBenchRows.Count))
        {
            for (var i = 0; i < ConfigBenchRows.Count; i++)
                rows.Set(i + 1, ConfigBenchRows.RowJson(i));
            using var globals = _state.Globals;
            globals.Set("benchRows", rows);
        }
        _state.DoString("""
            local decode = require("cjson").decode
            local rows = benchRows
            function benchDecodeOne(i) decode(rows[i]) end
            function benchDecodeAll() for i = 1, #rows do decode(rows[i]) end end
            """);
        _decodeOne = _state.GetFunction("benchDecodeOne");
        _decodeAll = _state.GetFunction("benchDecodeAll");

        // The loader scripts reach, holding the same file.
        _shared = ConfigLoader.Instance;
        _shared.MapForTests.Clear();
        _file.MapConfig(_shared.MapForTests);
        _state.DoString($$"""
            local loader = ConfigLoader.Instance
            function benchGetAll() for i = 0, {{ConfigBenchRows.Count - 1}} do loader:GetConfig("{{ConfigBenchRows.Table}}", {{ConfigBenchRows.FirstId}} + i) end end
            """);
        _getAll = _state.GetFunction("benchGetAll");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _decodeOne?.Dispose();
        _decodeAll?.Dispose();
        _getAll?.Dispose();
        _shared?.MapForTests.Clear();
        _state?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = ConfigBenchRows.Count)]
    public void CjsonDecodeLoopInLua() => _decodeAll!.Call();

    [Benchmark(OperationsPerInvoke = ConfigBenchRows.Count)]
    public void CjsonDecodeCalledPerRow()
    {
        var decode = _decodeOne!;
        for (var i = 1; i <= ConfigBenchRows.Count; i++)
            decode.Call(i);
    }

    [Benchmark(OperationsPerInvoke = ConfigBenchRows.Count)]
    public void ConfigDecodeToStack()
    {
        var state = _state!;
        var file = _file!;
        var top = state.Top;
        for (var i = 0; i < ConfigBenchRows.Count; i++)
        {
            file.GetConfig(state, ConfigBenchRows.Table, ConfigBenchRows.FirstId + i);
            state.Top = top;
        }
    }

    /// <summary>What a script's lookup costs on the host side: the loader's decode of the row onto the stack.</summary>
    [Benchmark(OperationsPerInvoke = ConfigBenchRows.Count)]
    public void ConfigLoaderGetConfig()
    {
        var state = _state!;
        var loader = _loader!;
        var top = state.Top;
        for (var i = 0; i < ConfigBenchRows.Count; i++)
        {
            loader.GetConfig(state, ConfigBenchRows.Table, ConfigBenchRows.FirstId + i);
            state.Top = top;
        }
    }

    /// <summary>What a script's lookup costs: the call through the binding, the decode and the table handed to Lua.</summary>
    [Benchmark(OperationsPerInvoke = ConfigBenchRows.Count)]
    public void ConfigLoaderGetConfigLoopInLua() => _getAll!.Call();

    public override string ToString() => ConfigBenchRows.Count.ToString(CultureInfo.InvariantCulture) + " rows";
}
