using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Assets.Script.Patch;
using Platform.Engine;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench download [--size MIB] [--runs N]": downloads one file from a local content server with
/// the file downloader and, as the reference in the same run, with curl, and prints the throughput of
/// both and their ratio (target: the downloader reaches at least 0.9 of curl). The content server runs
/// in its own process (the local servers' serve command), as curl does, so neither client shares a
/// process with it. BenchmarkDotNet's many-iteration model does not suit a transfer of this size.
/// </summary>
public static class DownloadBenchmark
{
    public const string Verb = "download";

    private const int DefaultSizeMiB = 256;
    private const int DefaultRuns = 5;

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--size"] = DefaultSizeMiB, ["--runs"] = DefaultRuns };
        if (!BenchServers.TryParseOptions(args, options, "usage: Shell.Bench download [--size MIB] [--runs N]"))
            return 2;
        if (!BenchServers.HasCurl("download"))
            return 1;
        var sizeMiB = options["--size"];
        var runs = options["--runs"];

        var folder = Path.Combine(Path.GetTempPath(), "shell-bench-download-" + Environment.ProcessId);
        var served = Path.Combine(folder, "cdn", "bench.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        try
        {
            WriteRandomFile(served, (long)sizeMiB * 1024 * 1024);
            using var server = BenchServers.StartContentServer(Path.Combine(folder, "cdn"), out var baseUrl);
            try
            {
                return Measure(baseUrl + "/bench.bin", folder, sizeMiB, runs);
            }
            finally
            {
                BenchServers.Stop(server);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Measure(string url, string folder, int sizeMiB, int runs)
    {
        var bytes = (long)sizeMiB * 1024 * 1024;
        var target = Path.Combine(folder, "device", "bench.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var curl = new List<double>();
        var downloader = new List<double>();
        using var session = new HeadlessSession();
        var fileDownloader = new FileDownloader();
        // One unmeasured round each warms the server, the page cache and the JIT.
        for (var round = -1; round < runs; round++)
        {
            var curlSeconds = RunCurl(url, target, bytes);
            File.Delete(target);
            var downloaderSeconds = RunDownloader(session, fileDownloader, url, target, bytes);
            File.Delete(target);
            if (round < 0)
                continue;
            curl.Add(bytes / curlSeconds / 1e6);
            downloader.Add(bytes / downloaderSeconds / 1e6);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round + 1}: curl {curl[^1],8:F1} MB/s   FileDownloader {downloader[^1],8:F1} MB/s"));
        }
        var curlMedian = Median(curl);
        var downloaderMedian = Median(downloader);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"one {sizeMiB} MiB file, median of {runs}: curl {curlMedian:F1} MB/s, FileDownloader {downloaderMedian:F1} MB/s, ratio {downloaderMedian / curlMedian:F3} (target >= 0.9)"));
        return 0;
    }

    // Seconds from DownloadFile to the completion callback, frames running at about 1 kHz meanwhile.
    private static double RunDownloader(HeadlessSession session, FileDownloader downloader, string url, string target, long bytes)
    {
        var completed = false;
        var clock = Stopwatch.StartNew();
        if (!downloader.DownloadFile(url, target, (done, _) => completed |= done))
            throw new InvalidOperationException("the downloader is busy");
        while (!completed)
        {
            session.Frames(1);
            Thread.Sleep(1);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        if (downloader.IsError || new FileInfo(target).Length != bytes)
            throw new InvalidOperationException("the download failed with code " + downloader.Code);
        return seconds;
    }

    // curl's own transfer time, which leaves out its process start: the stricter reference.
    private static double RunCurl(string url, string target, long bytes)
    {
        var start = new ProcessStartInfo(BenchServers.CurlPath)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-sS", "--fail", "-o", target, "-w", "%{size_download} %{time_total}", url })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var parts = output.Split(' ');
        if (process.ExitCode != 0 || parts.Length != 2 || long.Parse(parts[0], CultureInfo.InvariantCulture) != bytes)
            throw new InvalidOperationException("curl failed: " + output);
        return double.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    private static void WriteRandomFile(string path, long length)
    {
        var block = new byte[1024 * 1024];
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        for (long written = 0; written < length; written += block.Length)
        {
            RandomNumberGenerator.Fill(block);
            file.Write(block, 0, (int)Math.Min(block.Length, length - written));
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
