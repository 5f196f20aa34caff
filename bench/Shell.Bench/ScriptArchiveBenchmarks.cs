/*
 * Builds a one-entry script archive in memory and in a temporary file, then times decoding that
 * entry from each against a buffer copy and a raw file read of Size bytes. Setup prepares the
 * data, opens the readers and verifies a decode before anything is timed; the benchmark methods
 * only reuse those fields, and Cleanup releases them. BenchmarkDotNet runs this cycle separately
 * for each Size.
 */
using Assets.Script.AssetLoader;
using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Shell.Bench;

/// <summary>
/// Decoding one script out of an encoded archive (seek, read, substitution) against a plain copy and a
/// plain file read of the same number of bytes. Target: within a small factor of the copy, 0 bytes
/// allocated up to 1 MiB. Divide the size by the mean for MB/s.
/// </summary>
[MemoryDiagnoser]
public class ScriptArchiveBenchmarks
{
    private static readonly Dictionary<string, string> KeyPieces = new()
    {
        [ScriptArchiveKeys.ProjectNameSetting] = "BN01",
        [ScriptArchiveKeys.SplitStringSetting] = "_",
        [ScriptArchiveKeys.EncTypeSetting] = "bch",
        [ScriptArchiveKeys.EncNameSetting] = "BenchNameKey123456789",
        [ScriptArchiveKeys.WordSetting] = "BNCH",
        [ScriptArchiveKeys.S520Setting] = "000",
        [ScriptArchiveKeys.SuffixSetting] = "mark",
    };

    /// <summary>
    /// Shared by both decode benchmarks as the output, so a fresh result object does not count
    /// towards their allocations.
    /// </summary>
    private readonly ZFileData _data = new();
    private byte[] _archive = [];
    private byte[] _plain = [];
    private byte[] _target = [];
    private string _path = string.Empty;
    private LuaCompressFile? _fromMemory;
    private LuaCompressFile? _fromFile;
    private FileStream? _plainFile;

    [Params(64 * 1024, 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The same KeyPieces go into the application settings and into the writer's keys. The
        // readers below are constructed without being handed any keys.
        AppFacts.UseSettings(new AppSettings("1.0.0", "bench", new Dictionary<string, string>(), KeyPieces));
        var keys = ScriptArchiveKeys.FromSettings(KeyPieces, out _)!;
        _plain = new byte[Size];
        // Fixed seeds here and for the writer make the payload repeatable from run to run.
        new Random(3).NextBytes(_plain);
        _target = new byte[Size];
        _archive = ScriptArchiveWriter.Write([new ScriptArchiveEntry("script", _plain)], keys, new Random(4));
        _path = Path.Combine(Path.GetTempPath(), "archive-bench-" + Environment.ProcessId + ".dat");
        File.WriteAllBytes(_path, _archive);

        _fromMemory = new LuaCompressFile("memory", new ZMemBuffer(_archive, _archive.Length));
        _fromFile = new LuaCompressFile(_path, null);
        // The conditions run left to right: both archives must open before the entry is decoded,
        // and _data holds the result only by the time it is compared with _plain.
        if (!_fromMemory.Decode() || !_fromFile.Decode() || !_fromMemory.DecodeData("script", _data)
            || !_data.Span.SequenceEqual(_plain))
            throw new InvalidOperationException("the bench archive does not decode");
        _plainFile = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _fromMemory?.Dispose();
        _fromFile?.Dispose();
        _plainFile?.Dispose();
        // Deleted last, since an open handle can block deletion on Windows.
        File.Delete(_path);
    }

    /// <summary>
    /// Copies the last Size bytes of the archive, a range that exists because the archive is
    /// checked to hold a Size-byte entry.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void PlainCopy() => Buffer.BlockCopy(_archive, _archive.Length - Size, _target, 0, Size);

    [Benchmark]
    public bool ArchiveDecodeFromMemory() => _fromMemory!.DecodeData("script", _data);

    [Benchmark]
    public int PlainFileRead()
    {
        _plainFile!.Seek(_archive.Length - Size, SeekOrigin.Begin);
        // A single Read may return fewer bytes than asked for; ReadAtLeast repeats until Size
        // bytes have arrived, or returns the shorter count at the end of the file.
        return _plainFile.ReadAtLeast(_target.AsSpan(0, Size), Size, throwOnEndOfStream: false);
    }

    [Benchmark]
    public bool ArchiveDecodeFromFile() => _fromFile!.DecodeData("script", _data);
}
