using System.Diagnostics;
using System.Globalization;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.Bundles;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench bundletree [--bundles N] [--runs N]": a cold load of a tree of N package bundles (bundle i
/// depends on bundles 2i+1 and 2i+2, so the root needs all the others) through the bundle loader,
/// asynchronously (wall time and frames until the root's callback, with frames run back to back, and
/// frames with frames paced at 60 a second) and synchronously (wall time), against reading the same files
/// with File.ReadAllBytes in the same run.
/// Every run starts with nothing loaded; the files sit in the page cache for both sides alike.
/// </summary>
public static class BundleTreeBenchmark
{
    public const string Verb = "bundletree";

    private const int AssetsPerBundle = 4;
    private const int AssetBytes = 2048;
    private const int FrameLimit = 100_000;

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--bundles"] = 200, ["--runs"] = 7 };
        if (!BenchServers.TryParseOptions(args, options, "usage: Shell.Bench bundletree [--bundles N] [--runs N]"))
            return 2;
        var count = Math.Max(1, options["--bundles"]);
        var runs = Math.Max(1, options["--runs"]);
        using var device = new BundleBenchDevice();
        ConsoleLogger.Init();
        ConsoleLogger.LogLevel = LogLevelDefine.LogLevelWarning;
        var files = new string[count];
        for (var i = 0; i < count; i++)
        {
            var children = new[] { 2 * i + 1, 2 * i + 2 }.Where(c => c < count).Select(c => "tree" + c);
            files[i] = device.AddBundle("tree" + i, AssetsPerBundle, AssetBytes, children);
        }
        device.UseManifest();
        var totalBytes = files.Sum(f => new FileInfo(f).Length);

        var direct = new List<double>();
        var asyncSeconds = new List<double>();
        var asyncFrames = new List<int>();
        var pacedFrames = new List<int>();
        var syncSeconds = new List<double>();
        // Round 0 warms the JIT and the page cache and is not counted.
        for (var round = 0; round <= runs; round++)
        {
            var clock = Stopwatch.StartNew();
            long read = 0;
            foreach (var file in files)
                read += File.ReadAllBytes(file).Length;
            var directTime = clock.Elapsed.TotalSeconds;
            if (read != totalBytes)
                throw new InvalidOperationException("the direct reads came short");

            Unload(count);
            var done = false;
            var ok = false;
            clock.Restart();
            ZBundleLoader.Instance.LoadBundle("tree0", false, (_, success) => { done = true; ok = success; });
            var frames = 0;
            while (!done && frames < FrameLimit)
            {
                device.Session.Frames(1);
                frames++;
            }
            var asyncTime = clock.Elapsed.TotalSeconds;
            if (!ok || BundleFile.GetAllLoaded().Length != count)
                throw new InvalidOperationException("the asynchronous tree load failed after " + frames + " frames");

            Unload(count);
            var pacedDone = false;
            ZBundleLoader.Instance.LoadBundle("tree0", false, (_, _) => pacedDone = true);
            var paced = 0;
            while (!pacedDone && paced < FrameLimit)
            {
                Thread.Sleep(16);
                device.Session.Frames(1);
                paced++;
            }

            Unload(count);
            clock.Restart();
            var root = ZBundleLoader.Instance.LoadBundle("tree0", true, null);
            var syncTime = clock.Elapsed.TotalSeconds;
            if (!root.IsLoaded || BundleFile.GetAllLoaded().Length != count)
                throw new InvalidOperationException("the synchronous tree load failed");
            if (round == 0)
                continue;
            direct.Add(directTime);
            asyncSeconds.Add(asyncTime);
            asyncFrames.Add(frames);
            pacedFrames.Add(paced);
            syncSeconds.Add(syncTime);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: read {directTime * 1e3,7:F2} ms   async {asyncTime * 1e3,7:F2} ms in {frames,3} frames ({paced} at 60 a second)   sync {syncTime * 1e3,7:F2} ms"));
        }
        Unload(count);
        ConsoleLogger.UnInit();
        var directMedian = Median(direct);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} bundles, {totalBytes / 1024.0:F0} KiB, median of {runs}: File.ReadAllBytes {directMedian * 1e3:F2} ms; "
            + $"async load {Median(asyncSeconds) * 1e3:F2} ms in {asyncFrames.Order().ElementAt(asyncFrames.Count / 2)} back-to-back frames, {pacedFrames.Order().ElementAt(pacedFrames.Count / 2)} frames at 60 a second (ratio {Median(asyncSeconds) / directMedian:F2}); "
            + $"sync load {Median(syncSeconds) * 1e3:F2} ms (ratio {Median(syncSeconds) / directMedian:F2})"));
        return 0;
    }

    private static void Unload(int count)
    {
        ZBundleLoader.Instance.UnloadAll(true);
        if (ZBundleLoader.Instance.BundleCount != 0 || BundleFile.GetAllLoaded().Length != 0)
            throw new InvalidOperationException("the tree of " + count + " bundles did not unload");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
