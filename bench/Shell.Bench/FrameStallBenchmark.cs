using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Assets.Script.Patch;
using Assets.Script.Unzip;
using Platform.Engine;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench frames [--size MIB] [--entries N] [--runs N] [--window 0|1]": the longest frame while a
/// patch of one large file (default 256 MiB, from a local content server in its own process) downloads,
/// and while the 4,000-entry archive unpacks, each against the longest frame of an idle run of the same
/// length in the same process (target: at most 3 times the idle one). Frames run at 60 Hz as the game runs
/// them; a frame's time is the main thread's work up to the buffer swap (<see cref="FrameLoop.LastFrameWorkSeconds"/>).
/// With a display (or "--window 1") the frames run on the real backend in a window, otherwise on the
/// headless one. A first round warms the code paths and is not counted; the medians of the runs are reported.
/// </summary>
public static class FrameStallBenchmark
{
    public const string Verb = "frames";

    private const string PatchVersion = "1.0.1";

    public static int Run(string[] args)
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var options = new Dictionary<string, int> { ["--size"] = 256, ["--entries"] = 4000, ["--runs"] = 3, ["--window"] = hasDisplay ? 1 : 0 };
        if (!BenchServers.TryParseOptions(args, options, "usage: Shell.Bench frames [--size MIB] [--entries N] [--runs N] [--window 0|1]"))
            return 2;
        var folder = Directory.CreateTempSubdirectory("frame-stall-bench-").FullName;
        try
        {
            var cdn = Path.Combine(folder, "cdn");
            WriteLargePatch(cdn, (long)options["--size"] << 20);
            var archive = ManyEntryArchive.Create(Path.Combine(folder, "archive"), options["--entries"], 66L << 20);
            using var server = BenchServers.StartContentServer(cdn, out var baseUrl);
            try
            {
                var window = options["--window"] != 0;
                using var frames = new PacedFrames(window);
                var ratios = new List<(double Download, double DownloadIdle, double Unpack, double UnpackIdle)>();
                for (var run = 0; run <= options["--runs"]; run++)
                {
                    var (download, downloadSeconds) = Longest(frames, () => StartPatch(folder, baseUrl), PatchDone);
                    var (downloadIdle, _) = Longest(frames, null, IdleFor(downloadSeconds));
                    var root = Path.Combine(folder, "pack-" + run);
                    var unzip = new ZDataUnzip(root);
                    var unpacked = false;
                    var (unpack, unpackSeconds) = Longest(frames,
                        () => unzip.Decompress(archive.ArchivePath, ZDataUnzip.DataCompressTypeLzma, (completed, ok, _) => unpacked |= completed && ok),
                        () => unpacked);
                    var (unpackIdle, _) = Longest(frames, null, IdleFor(unpackSeconds));
                    Directory.Delete(root, recursive: true);
                    var label = run == 0 ? "warm-up" : "run " + run;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{label}: {options["--size"]} MiB patch download {downloadSeconds:F2} s, longest frame {download * 1000:F3} ms, idle {downloadIdle * 1000:F3} ms; "
                        + $"{archive.Entries}-entry unpack {unpackSeconds:F2} s, longest frame {unpack * 1000:F3} ms, idle {unpackIdle * 1000:F3} ms"));
                    if (run > 0)
                        ratios.Add((download, downloadIdle, unpack, unpackIdle));
                }
                double Median(IEnumerable<double> values) => UnzipBenchmark.Median(values.ToList());
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(window ? "window" : "headless")}, median of {ratios.Count}: longest frame during the {options["--size"]} MiB patch download "
                    + $"{Median(ratios.Select(r => r.Download)) * 1000:F3} ms vs idle {Median(ratios.Select(r => r.DownloadIdle)) * 1000:F3} ms, "
                    + $"ratio {Median(ratios.Select(r => r.Download / r.DownloadIdle)):F2} (target <= 3)"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(window ? "window" : "headless")}, median of {ratios.Count}: longest frame during the {archive.Entries}-entry unpack "
                    + $"{Median(ratios.Select(r => r.Unpack)) * 1000:F3} ms vs idle {Median(ratios.Select(r => r.UnpackIdle)) * 1000:F3} ms, "
                    + $"ratio {Median(ratios.Select(r => r.Unpack / r.UnpackIdle)):F2} (target <= 3)"));
            }
            finally
            {
                BenchServers.Stop(server);
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Func<bool> IdleFor(double seconds)
    {
        Stopwatch? clock = null;
        return () => (clock ??= Stopwatch.StartNew()).Elapsed.TotalSeconds >= seconds;
    }

    // Runs frames from start() until done(); the longest frame's work and the seconds it all took.
    private static (double Longest, double Seconds) Longest(PacedFrames frames, Action? start, Func<bool> done)
    {
        // A few frames first, so the measure starts from a settled loop.
        for (var i = 0; i < 10; i++)
            frames.Next();
        var clock = Stopwatch.StartNew();
        double longest = 0;
        start?.Invoke();
        while (!done())
        {
            longest = Math.Max(longest, frames.Next());
            if (clock.Elapsed > TimeSpan.FromMinutes(10))
                throw new TimeoutException("the measured work did not end");
        }
        return (longest, clock.Elapsed.TotalSeconds);
    }

    private static int _outcome;

    private static void StartPatch(string folder, string baseUrl)
    {
        PatchBenchmark.PrepareDevice(folder, baseUrl, PatchVersion);
        _outcome = PatchDownloader.DownloadProgress;
        PatchDownloader.DownloadPatch(() => _outcome = PatchDownloader.DownloadResult.Result);
    }

    private static bool PatchDone()
    {
        if (_outcome == PatchDownloader.DownloadProgress)
            return false;
        if (_outcome != PatchDownloader.DownloadSuccess)
            throw new InvalidOperationException("the patch ended with result " + _outcome + ", detail " + PatchDownloader.DownloadResult.Detail);
        return true;
    }

    // Version 1.0.1 of one large file of random bytes, and its list.
    private static void WriteLargePatch(string cdnRoot, long length)
    {
        var root = Path.Combine(cdnRoot, PatchVersion, "pack", "android", "data");
        Directory.CreateDirectory(root);
        var path = Path.Combine(root, "large.dat");
        var block = new byte[1 << 20];
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
        {
            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0))
            {
                for (long written = 0; written < length; written += block.Length)
                {
                    RandomNumberGenerator.Fill(block);
                    var count = (int)Math.Min(block.Length, length - written);
                    file.Write(block, 0, count);
                    hash.AppendData(block, 0, count);
                }
            }
            File.WriteAllText(Path.Combine(root, PatchParser.PatchListName),
                "data/large.dat," + Convert.ToHexStringLower(hash.GetHashAndReset()) + "," + length.ToString(CultureInfo.InvariantCulture) + "\n");
        }
    }
}
