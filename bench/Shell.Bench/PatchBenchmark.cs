using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Assets.Script.Patch;
using Assets.Script.Start;
using Platform.Engine;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench patch [--files N] [--runs N]": a full patch of many small files from a local content server
/// (the local servers' serve command, in its own process), in files per second. The files come in on a
/// worker ahead of the frames and are reported as many per frame as have finished: the rate is measured
/// with frames paced at 60 Hz, as the game runs (target: at least 0.5 of curl), and with frames back to
/// back. The reference in the same run is curl fetching the same files one after the other in one process.
/// </summary>
public static class PatchBenchmark
{
    public const string Verb = "patch";

    private const string PatchVersion = "1.0.1";
    private const int DefaultFiles = 2000;
    private const int DefaultRuns = 3;
    private const int MinFileBytes = 512;
    private const int MaxFileBytes = 4096;
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(5);

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--files"] = DefaultFiles, ["--runs"] = DefaultRuns };
        if (!BenchServers.TryParseOptions(args, options, "usage: Shell.Bench patch [--files N] [--runs N]"))
            return 2;
        if (!BenchServers.HasCurl("patch"))
            return 1;
        var files = options["--files"];
        var runs = options["--runs"];

        var folder = Path.Combine(Path.GetTempPath(), "shell-bench-patch-" + Environment.ProcessId);
        try
        {
            var names = WritePatch(Path.Combine(folder, "cdn"), files);
            using var server = BenchServers.StartContentServer(Path.Combine(folder, "cdn"), out var baseUrl);
            try
            {
                return Measure(folder, baseUrl, names, runs);
            }
            finally
            {
                BenchServers.Stop(server);
            }
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    private static int Measure(string folder, string baseUrl, string[] names, int runs)
    {
        var curl = new List<double>();
        var fast = new List<double>();
        var paced = new List<double>();
        using var session = new HeadlessSession();
        // One unmeasured round warms the server, the page cache and the JIT.
        for (var round = -1; round < runs; round++)
        {
            curl.Add(names.Length / RunCurl(folder, baseUrl, names));
            fast.Add(names.Length / RunPatch(session, folder, baseUrl, names.Length, frameSeconds: 0));
            paced.Add(names.Length / RunPatch(session, folder, baseUrl, names.Length, frameSeconds: 1.0 / 60));
            if (round < 0)
            {
                curl.Clear();
                fast.Clear();
                paced.Clear();
                continue;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round + 1}: curl {curl[^1],7:F0} files/s   patch, frames back to back {fast[^1],7:F0} files/s   patch, frames at 60 Hz {paced[^1],7:F0} files/s"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"full patch of {names.Length} files of {MinFileBytes}-{MaxFileBytes} bytes, median of {runs}: curl {Median(curl):F0} files/s, "
            + $"patch with frames back to back {Median(fast):F0} files/s (ratio {Median(fast) / Median(curl):F3}), "
            + $"patch with frames at 60 Hz {Median(paced):F0} files/s (ratio {Median(paced) / Median(curl):F3}, target >= 0.5)"));
        return 0;
    }

    // Seconds from DownloadPatch to its success on a fresh device folder; frames every frameSeconds (0: back to back).
    private static double RunPatch(HeadlessSession session, string folder, string baseUrl, int files, double frameSeconds)
    {
        var device = PrepareDevice(folder, baseUrl, PatchVersion);
        var result = PatchDownloader.DownloadResult;
        var outcome = PatchDownloader.DownloadProgress;
        var clock = Stopwatch.StartNew();
        var nextFrame = 0.0;
        PatchDownloader.DownloadPatch(() => outcome = result.Result);
        while (outcome == PatchDownloader.DownloadProgress)
        {
            if (clock.Elapsed > RunLimit)
                throw new TimeoutException("the patch did not complete within " + RunLimit);
            if (frameSeconds > 0)
            {
                nextFrame += frameSeconds;
                var wait = nextFrame - clock.Elapsed.TotalSeconds;
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else
            {
                Thread.Sleep(0);
            }
            session.Frames(1);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        if (outcome != PatchDownloader.DownloadSuccess)
            throw new InvalidOperationException("the patch ended with result " + outcome + ", detail " + result.Detail);
        var downloaded = Directory.GetFiles(Path.Combine(device, "data", "device_data", "pack", "android", "data"), "f*.dat").Length;
        if (downloaded != files)
            throw new InvalidOperationException("the patch stored " + downloaded + " of " + files + " files");
        Directory.Delete(device, recursive: true);
        return seconds;
    }

    /// <summary>
    /// A fresh device folder below <paramref name="folder"/> and update services whose configuration names
    /// <paramref name="version"/> and the one content server <paramref name="baseUrl"/>; returns the folder.
    /// </summary>
    internal static string PrepareDevice(string folder, string baseUrl, string version)
    {
        var device = Path.Combine(folder, "device-" + Guid.NewGuid().ToString("N"));
        AppFacts.Configure(Path.Combine(device, "data"), Path.Combine(device, "package"));
        PatchDownloader.ResetForTests();
        ZCdnManager.ResetForTests();
        VersionManager.ResetForTests();
        StartupConfig.ResetForTests();
        StartupConfig.Instance.IsLocalStart = false;
        StartupConfig.Instance.SetItemsForTests("patch_version=" + version + "\ncdn=" + baseUrl + "\n");
        return device;
    }

    // Seconds for one curl process to fetch every file in turn: the reference.
    private static double RunCurl(string folder, string baseUrl, string[] names)
    {
        var target = Path.Combine(folder, "curl");
        Directory.CreateDirectory(target);
        var config = new StringBuilder();
        foreach (var name in names)
            config.Append("url = \"").Append(baseUrl).Append("/" + PatchVersion + "/pack/android/").Append(name).Append("\"\n")
                .Append("output = \"").Append(Path.Combine(target, Path.GetFileName(name))).Append("\"\n");
        var configFile = Path.Combine(folder, "curl.cfg");
        File.WriteAllText(configFile, config.ToString());
        var start = new ProcessStartInfo(BenchServers.CurlPath) { UseShellExecute = false };
        foreach (var argument in new[] { "-sS", "--fail", "-K", configFile })
            start.ArgumentList.Add(argument);
        var clock = Stopwatch.StartNew();
        using (var process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start"))
        {
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException("curl failed with exit code " + process.ExitCode);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        if (Directory.GetFiles(target).Length != names.Length)
            throw new InvalidOperationException("curl stored too few files");
        Directory.Delete(target, recursive: true);
        return seconds;
    }

    // The patch of version 1.0.1 with files small random data files, and its list.
    private static string[] WritePatch(string cdnRoot, int files)
    {
        var root = Path.Combine(cdnRoot, PatchVersion, "pack", "android");
        Directory.CreateDirectory(Path.Combine(root, "data"));
        var names = new string[files];
        var list = new StringBuilder();
        var random = new Random(2000);
        for (var i = 0; i < files; i++)
        {
            var name = "data/f" + i.ToString("D4", CultureInfo.InvariantCulture) + ".dat";
            var bytes = new byte[random.Next(MinFileBytes, MaxFileBytes + 1)];
            RandomNumberGenerator.Fill(bytes);
            File.WriteAllBytes(Path.Combine(root, name), bytes);
            names[i] = name;
            list.Append(name).Append(',').Append(Md5Util.GetMd5(bytes).ToLowerInvariant()).Append(',')
                .Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        File.WriteAllText(Path.Combine(root, "data", PatchParser.PatchListName), list.ToString());
        return names;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
