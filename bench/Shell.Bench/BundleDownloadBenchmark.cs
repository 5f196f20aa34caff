/*
 * Generates random files under a local content server and times the same set being fetched by curl
 * and by ZBundleDownloader, with and without MD5 values. Run prepares the files, the startup data
 * and the server, then each round calls RunCurl once and RunDownloader twice, turns their seconds
 * into MB/s and finally prints medians and ratios. The device's headless session has to be ticked
 * by RunDownloader while downloads are pending. StartupConfig, ZCdnManager and ZBundleDownloader
 * are process-wide, so the startup data is loaded and the server's address set before the first
 * download.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Assets.Script.Patch;
using Assets.Script.Start;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench bundledownload [--files N] [--size MIB] [--runs N]": N split bundle files of SIZE MiB each,
/// downloaded from a local content server by the bundle downloader's three workers (MD5 and size checked,
/// as for a split bundle), against curl fetching the same files three at a time in one process
/// (--parallel --parallel-max 3), in the same run; the downloader also runs without the MD5 check, to show
/// what the check costs. All are timed from the first request to the last
/// file written; curl's time includes its process start. Frames run at about 1 kHz during the downloads;
/// the longest of them (the main-thread tick that drains the queue and reports) is printed beside the
/// throughput, since the workers' reading, writing and hashing must never reach the frame.
/// </summary>
public static class BundleDownloadBenchmark
{
    public const string Verb = "bundledownload";

    /// <summary>
    /// Shared by the served folder, the startup data and curl's URL, which have to agree.
    /// </summary>
    private const string PackageVersion = "1.0.0";

    /// <summary>
    /// Returns 2 for bad options, 1 without curl and 0 after a full measurement; a failed transfer
    /// throws instead.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--files"] = 24, ["--size"] = 8, ["--runs"] = 5 };
        if (!BenchServers.TryParseOptions(args, options, "usage: Shell.Bench bundledownload [--files N] [--size MIB] [--runs N]"))
            return 2;
        if (!BenchServers.HasCurl("bundledownload"))
            return 1;
        // Zero or negative options are raised to 1, so there is at least one file, one byte count
        // above zero and one counted round for the medians.
        var count = Math.Max(1, options["--files"]);
        // The cast comes first so the product is computed in 64 bits; 8 MiB gives 8,388,608 bytes.
        var bytes = (long)Math.Max(1, options["--size"]) * 1024 * 1024;
        var runs = Math.Max(1, options["--runs"]);

        // Declared before the server, so it is disposed after it: the folders being served are
        // deleted only once the server has been stopped.
        using var device = new BundleBenchDevice();
        ConsoleLogger.Init();
        ConsoleLogger.LogLevel = LogLevelDefine.LogLevelWarning;
        var cdnRoot = Path.Combine(device.Root, "cdn");
        var remoteFolder = Path.Combine(cdnRoot, "res", PackageVersion, "android", "bundle");
        var names = new string[count];
        var md5 = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = "bench/split" + i + ".bundle";
            // Random content differs from file to file and does not compress, so the bytes
            // transferred match the size used for the throughput.
            var content = new byte[bytes];
            RandomNumberGenerator.Fill(content);
            // The name contains a subfolder, "bench/", so the parent is created from the full path
            // rather than from remoteFolder.
            var path = Path.Combine(remoteFolder, names[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
            md5[i] = Md5Util.GetMd5(content);
        }
        Directory.CreateDirectory(ZBundlePath.CacheDataPath);
        File.WriteAllText(Path.Combine(ZBundlePath.CacheDataPath, "startup.dat"), "{\"Name\":\"Bench\",\"Version\":\"" + PackageVersion + "\"}");
        if (!StartupConfig.Instance.LoadStartupConfig())
            throw new InvalidOperationException("the startup data was not read");

        using var server = BenchServers.StartContentServer(cdnRoot, out var baseUrl);
        try
        {
            StartupConfig.Instance.SetItemsForTests("cdn=" + baseUrl + "\n");
            ZCdnManager.ResetForTests();
            ZBundleDownloader.ResetForTests();
            // With the defaults this is 24 x 8,388,608 = 201,326,592 bytes.
            var total = bytes * count;
            var curl = new List<double>();
            var workers = new List<double>();
            var noCheck = new List<double>();
            var longestFrames = new List<double>();
            // Round 0 warms the server, the page cache and the JIT and is not counted.
            for (var round = 0; round <= runs; round++)
            {
                var curlSeconds = RunCurl(baseUrl + "/res/" + PackageVersion + "/android/bundle/", names, Path.Combine(device.Root, "curl"), bytes);
                var workerSeconds = RunDownloader(device, names, md5, bytes, out var longestFrame);
                // Null hashes turn the MD5 check off; this pass's longest frame is discarded, so
                // the reported one belongs to the checked pass.
                var uncheckedSeconds = RunDownloader(device, names, null, bytes, out _);
                if (round == 0)
                    continue;
                // MB here means 1,000,000 bytes, unlike the MiB of the option: 201,326,592 bytes
                // in 0.5 s are 402.7 MB/s.
                curl.Add(total / curlSeconds / 1e6);
                workers.Add(total / workerSeconds / 1e6);
                noCheck.Add(total / uncheckedSeconds / 1e6);
                longestFrames.Add(longestFrame * 1000);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round}: curl x3 {curl[^1],8:F1} MB/s   ZBundleDownloader x3 {workers[^1],8:F1} MB/s   without MD5 {noCheck[^1],8:F1} MB/s   longest frame {longestFrames[^1],6:F2} ms"));
            }
            var curlMedian = Median(curl);
            var workerMedian = Median(workers);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count} files of {bytes / 1048576} MiB, median of {runs}: curl (3 parallel) {curlMedian:F1} MB/s, "
                + $"ZBundleDownloader (3 workers) {workerMedian:F1} MB/s, ratio {workerMedian / curlMedian:F3}; "
                + $"without the MD5 check {Median(noCheck):F1} MB/s, ratio {Median(noCheck) / curlMedian:F3}; "
                + $"longest frame during the checked downloads {Median(longestFrames):F2} ms"));
            return 0;
        }
        finally
        {
            BenchServers.Stop(server);
            ZBundleDownloader.ResetForTests();
            ConsoleLogger.UnInit();
        }
    }

    /// <summary>
    /// Queues all files at once, then ticks the session until each has reported success or failure.
    /// The time covers queuing, transfer and the final report; one failure makes the pass throw.
    /// </summary>
    private static double RunDownloader(BundleBenchDevice device, string[] names, string[]? md5, long bytes, out double longestFrameSeconds)
    {
        longestFrameSeconds = 0;
        // The previous pass wrote to the same paths, so its files are removed, before the clock
        // starts.
        if (Directory.Exists(ZBundlePath.SplitBundlePath))
            Directory.Delete(ZBundlePath.SplitBundlePath, recursive: true);
        var succeeded = 0;
        var failed = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < names.Length; i++)
        {
            ZBundleDownloader.Instance.Download("split" + i, names[i], Path.Combine(ZBundlePath.SplitBundlePath, names[i]), bytes, 1, false, md5?[i],
                (_, state, _, _) =>
                {
                    // Other states are ignored, so progress reports do not count as finished
                    // files. Plain counters suffice because reports arrive in the tick, on this
                    // thread.
                    if (state == ZBundleDefine.DownloadStateSuccess)
                        succeeded++;
                    else if (state == ZBundleDefine.DownloadStateFail)
                        failed++;
                });
        }
        var frame = new Stopwatch();
        while (succeeded + failed < names.Length)
        {
            frame.Restart();
            device.Session.Frames(1);
            longestFrameSeconds = Math.Max(longestFrameSeconds, frame.Elapsed.TotalSeconds);
            // Sleeping outside the measured span keeps the pause out of the longest frame, while
            // the total time includes it.
            Thread.Sleep(1);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        if (failed > 0)
            throw new InvalidOperationException(failed + " downloads failed");
        return seconds;
    }

    /// <summary>
    /// Fetches all files in one curl process into an emptied folder and returns its wall time;
    /// clearing the folder is not timed.
    /// </summary>
    private static double RunCurl(string baseUrl, string[] names, string folder, long bytes)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo(BenchServers.CurlPath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-sS", "--no-progress-meter", "--fail", "--parallel", "--parallel-max", "3" })
            start.ArgumentList.Add(argument);
        // Each -o belongs to the URL that follows it; outputs are numbered flat, so the names'
        // subfolder is not needed here.
        for (var i = 0; i < names.Length; i++)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(folder, "file" + i));
            start.ArgumentList.Add(baseUrl + names[i]);
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
        // Standard error is drained in the background while standard output is read, since a full
        // pipe on either would block curl and hang the wait.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        // Sizes are compared only after exit code 0, which catches a truncated file; the content
        // is not hashed.
        if (process.ExitCode != 0 || Enumerable.Range(0, names.Length).Any(i => new FileInfo(Path.Combine(folder, "file" + i)).Length != bytes))
            throw new InvalidOperationException("curl failed with exit code " + process.ExitCode + ": " + errors.Result);
        return seconds;
    }

    /// <summary>
    /// Needs at least one value. An odd count takes the middle (3, 1, 2 gives 2), an even count the
    /// mean of the middle two (1, 2, 3, 4 gives 2.5).
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
