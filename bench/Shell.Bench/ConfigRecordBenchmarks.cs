using System.Text;
using System.Text.Json;
using Assets.Script.Config;
using Assets.Script.Data;
using BenchmarkDotNet.Attributes;

namespace Shell.Bench;

/// <summary>
/// Rows decoded into typed records: the binary config decode against System.Text.Json reading the same
/// rows from UTF-8 JSON (options cached, fields included). Target: the config decode is faster. Also the
/// cached typed lookup of the loader, which must allocate nothing. Times are per row.
/// </summary>
[MemoryDiagnoser]
public class ConfigRecordBenchmarks
{
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private SerializedConfigFile? _file;
    private DataInfo? _info;
    private ConfigLoader? _loader;
    private byte[][] _json = [];
    private string _shortName = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _file = ConfigBenchRows.BuildFile();
        _file.TryGetInfo(ConfigBenchRows.Table, out _info);
        _json = Enumerable.Range(0, ConfigBenchRows.Count).Select(i => Encoding.UTF8.GetBytes(ConfigBenchRows.RowJson(i))).ToArray();
        _shortName = GameSetting.LangShortName;
        GameSetting.LangShortName = "Cn";
        _loader = new ConfigLoader();
        _file.MapConfig(_loader.MapForTests);
        for (var i = 0; i < ConfigBenchRows.Count; i++)
            _ = _loader.GetConfig<SystemTipConfig>(ConfigBenchRows.FirstId + i) ?? throw new InvalidOperationException("row missing");
    }

    [GlobalCleanup]
    public void Cleanup() => GameSetting.LangShortName = _shortName;

    [Benchmark(Baseline = true, OperationsPerInvoke = ConfigBenchRows.Count)]
    public int SystemTextJsonDeserialize()
    {
        var sum = 0;
        foreach (var row in _json)
            sum += JsonSerializer.Deserialize<SystemTipConfig>(row, JsonOptions)!.TipsType;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = ConfigBenchRows.Count)]
    public int ConfigDecodeRecord()
    {
        var sum = 0;
        var buffer = _file!.Buffer;
        var info = _info!;
        for (var i = 0; i < ConfigBenchRows.Count; i++)
        {
            var record = new SystemTipConfig();
            info.DeSerializeObject(buffer, ConfigBenchRows.FirstId + i, record);
            sum += record.TipsType;
        }
        return sum;
    }

    /// <summary>A row already decoded once: a cache hit. Target: 0 bytes.</summary>
    [Benchmark(OperationsPerInvoke = ConfigBenchRows.Count)]
    public int CachedTypedLookup()
    {
        var sum = 0;
        var loader = _loader!;
        for (var i = 0; i < ConfigBenchRows.Count; i++)
            sum += loader.GetConfig<SystemTipConfig>(ConfigBenchRows.FirstId + i)!.TipsType;
        return sum;
    }
}
