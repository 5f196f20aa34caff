/*
 * Times three ways of unpacking one generated archive: the reference run, the unpacker on the
 * calling thread, and ZDataUnzip driven through engine frames. Run parses the options, builds the
 * archive in a temporary folder and hands both to Measure, which interleaves the three in every
 * round and prints medians and ratios. The exit code is 2 for bad options, 1 when the file count
 * is wrong and 0 otherwise; a ratio below the target is only printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Assets.Script.Unzip;
using Platform.Engine;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench unzip-entries [--entries N] [--size MIB] [--rounds N]": unpacks one data archive of many
/// small entries (default 4,000 entries, 66 MiB) against the reference tool decoding each entry's stream
/// into its own file followed by one sync, in the same run (target: at least 0.9 of the reference).
/// Every round starts from empty output folders for both; rounds alternate and the medians are compared.
/// </summary>
public static class UnzipEntriesBenchmark
{
    public const string Verb = "unzip-entries";

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--entries"] = 4000, ["--size"] = 66, ["--rounds"] = 5 };
        if (!BenchServers.TryParseOptions(args, options, "usage: Shell.Bench unzip-entries [--entries N] [--size MIB] [--rounds N]"))
            return 2;
        var folder = Directory.CreateTempSubdirectory("unzip-entries-bench-").FullName;
        try
        {
            // The cast comes before the shift because 2048 << 20 already overflows an int; the
            // default 66 becomes 69,206,016 bytes.
            var archive = ManyEntryArchive.Create(folder, options["--entries"], (long)options["--size"] << 20);
            return Measure(folder, archive, options["--rounds"]);
        }
        finally
        {
            // Runs on exceptions too, and after Measure has disposed its headless session.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Measure(string folder, ManyEntryArchive archive, int rounds)
    {
        var referenceOut = Path.Combine(folder, "reference");
        var root = Path.Combine(folder, "pack");
        var reference = new List<double>();
        var worker = new List<double>();
        var session = new List<double>();
        // One session and one unzip object serve all rounds, so their construction stays outside
        // the timings.
        using var headless = new HeadlessSession();
        var unzip = new ZDataUnzip(root);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"archive of {archive.Entries} entries, {archive.TotalBytes >> 20} MiB unpacked, {new FileInfo(archive.ArchivePath).Length / 1048576.0:F1} MiB packed; {UnzipBenchmark.XzVersion()}"));
        for (var round = 0; round < rounds; round++)
        {
            // Clearing happens outside Time, so deleting thousands of files is not charged to any
            // contender.
            Clear(referenceOut, root);
            reference.Add(Time(() => archive.RunReference(referenceOut)));
            Clear(referenceOut, root);
            worker.Add(Time(() => UnzipBenchmark.UnpackOnThisThread(archive.ArchivePath, root)));
            Clear(referenceOut, root);
            session.Add(Time(() => UnzipBenchmark.UnpackThroughFrames(headless, unzip, archive.ArchivePath)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round + 1}: reference {reference[^1]:F3} s   worker {worker[^1]:F3} s   through frames {session[^1]:F3} s"));
        }
        // Only the last round's unpack through frames is counted here, since Clear removed the
        // output of the runs before it. The search covers the top level of "data", not subfolders.
        var unpacked = Directory.GetFiles(Path.Combine(root, "data")).Length;
        if (unpacked != archive.Entries)
        {
            Console.Error.WriteLine("the unpack left " + unpacked + " of " + archive.Entries + " files");
            return 1;
        }
        // Ratios are reference time over own time, so higher is better: 1.8 s against 2.0 s gives
        // 0.9.
        var referenceSeconds = UnzipBenchmark.Median(reference);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"xz per entry + sync                    {referenceSeconds,8:F3} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"unpack, worker only (LzmaInputStream)  {UnzipBenchmark.Median(worker),8:F3} s   ratio to reference {referenceSeconds / UnzipBenchmark.Median(worker):F3} (target >= 0.9)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"unpack, ZDataUnzip through frames      {UnzipBenchmark.Median(session),8:F3} s   ratio to reference {referenceSeconds / UnzipBenchmark.Median(session):F3} (target >= 0.9)"));
        Console.WriteLine($"median of {rounds} rounds; {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}");
        return 0;
    }

    /// <summary>
    /// Deletes the folders without recreating them; whatever runs next has to create its own. A
    /// missing folder is skipped, as in the first round.
    /// </summary>
    private static void Clear(params string[] folders)
    {
        foreach (var folder in folders)
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    private static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalSeconds;
    }
}
