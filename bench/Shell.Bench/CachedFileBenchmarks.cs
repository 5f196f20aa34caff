/*
 * Compares reading a cached file through GetFile with a plain read of the same file, at two sizes.
 * Setup stores random bytes under a tag in a new temporary folder and checks that they read back,
 * then both benchmarks only read. They share the path and the delivery callback that Setup
 * prepared.
 */
using Assets.KvAsset.Runtime;
using Assets.Script.Lua;
using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Shell.Bench;

/// <summary>
/// A cache hit of <see cref="LuaUseKit.GetFile(string, string?, string?, string?, Action{byte[]})"/> (path
/// check, read, tag check, unmask) against <see cref="File.ReadAllBytes"/> of the same file.
/// </summary>
[MemoryDiagnoser]
public class CachedFileBenchmarks
{
    private const string Name = "cached.bin";
    private const string Tag = "0123456789abcdef0123456789abcdef";

    [Params(4 * 1024, 256 * 1024)]
    public int Size { get; set; }

    private string _folder = null!;
    private string _path = null!;
    private byte[]? _last;
    private Action<byte[]> _deliver = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("bench-cache-").FullName;
        AppFacts.Configure(Path.Combine(_folder, "data"), Path.Combine(_folder, "package"));
        var data = new byte[Size];
        // The fixed seed gives the same bytes on every run for a given Size.
        new Random(7).NextBytes(data);
        LuaUseKit.SaveFileAsync(Name, data, Tag).GetAwaiter().GetResult();
        _path = Path.Combine(ZBundlePath.DownloadFolderPath, Name);
        // Built once and reused, so the measured calls do not allocate a delegate each.
        _deliver = bytes => _last = bytes;
        LuaUseKit.GetFile(Name, null, null, Tag, _deliver);
        // Also fails if the callback has not run by the time GetFile returns, since
        // GetFileCacheHit reads _last straight after the call.
        if (_last == null || !_last.AsSpan().SequenceEqual(data))
            throw new InvalidOperationException("the cached file did not read back");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public byte[] ReadAllBytes() => File.ReadAllBytes(_path);

    [Benchmark]
    public byte[]? GetFileCacheHit()
    {
        LuaUseKit.GetFile(Name, null, null, Tag, _deliver);
        return _last;
    }
}
