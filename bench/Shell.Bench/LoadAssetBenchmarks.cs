using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using BenchmarkDotNet.Attributes;
using Platform.Assets;

namespace Shell.Bench;

/// <summary>
/// A synchronous <see cref="ZBundleLoader.LoadAsset(string, AssetKind?, bool)"/> of an asset already loaded
/// (manifest lookup, bundle record, asset record) against the dictionary lookup it amounts to at best.
/// Logging runs at its default level (warnings and above), as in a release build.
/// </summary>
[MemoryDiagnoser]
public class LoadAssetBenchmarks
{
    private const string AssetName = "cached_3";

    private readonly Dictionary<string, Asset> _dictionary = new(StringComparer.Ordinal);
    private BundleBenchDevice? _device;

    [GlobalSetup]
    public void Setup()
    {
        _device = new BundleBenchDevice();
        ConsoleLogger.Init();
        ConsoleLogger.LogLevel = LogLevelDefine.LogLevelWarning;
        _device.AddBundle("cached", 8, 16);
        _device.UseManifest();
        var asset = ZBundleLoader.Instance.LoadAsset(AssetName, AssetKind.Text, false)
            ?? throw new InvalidOperationException("the benchmark asset did not load");
        _dictionary[AssetName] = asset;
        for (var i = 0; i < 8; i++)
            _dictionary.TryAdd("cached_" + i, asset);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ConsoleLogger.UnInit();
        _device?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public Asset? DictionaryLookup() => _dictionary.GetValueOrDefault(AssetName);

    [Benchmark]
    public Asset? CachedLoadAsset() => ZBundleLoader.Instance.LoadAsset(AssetName, AssetKind.Text, false);
}
