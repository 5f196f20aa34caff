using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Shell.Testing;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench all [--no-suites] [--no-runners]": runs every benchmark with short settings and prints one
/// table (path, reference, ratio, target, met). The custom runners run as child processes of this program
/// with small sizes and one or two rounds, and their printed ratios (with the targets they print) are read
/// back; the BenchmarkDotNet suites run in process as short runs, each method's mean against its class's
/// baseline, with the allocation targets their documentation states. Short settings trade precision for
/// time: a ratio near its target needs the full run of that benchmark to decide.
/// </summary>
internal static partial class AllBenchmarks
{
    public const string Verb = "all";

    private static readonly TimeSpan RunnerLimit = TimeSpan.FromMinutes(15);

    // The id of the short in-process job every suite runs in.
    private const string ShortJob = "all-short";

    // Each runner with its short settings and the reference it measures against.
    private static readonly (string Verb, string[] Options, string Reference)[] Runners =
    [
        (UnzipBenchmark.Mode, ["--size", "16", "--rounds", "1"], "xz --format=lzma -dc"),
        (UnzipEntriesBenchmark.Verb, ["--entries", "500", "--size", "8", "--rounds", "1"], "plain file writes + one sync"),
        (FrameStallBenchmark.Verb, ["--size", "32", "--entries", "500", "--runs", "1", "--window", "0"], "idle frame"),
        (DownloadBenchmark.Verb, ["--size", "32", "--runs", "1"], "curl"),
        (BundleDownloadBenchmark.Verb, ["--files", "6", "--size", "2", "--runs", "1"], "curl --parallel"),
        (BundleTreeBenchmark.Verb, ["--bundles", "50", "--runs", "2"], "File.ReadAllBytes"),
        (PatchBenchmark.Verb, ["--files", "300", "--runs", "1"], "curl"),
        (BootBenchmark.Verb, ["--runs", "1", "--frames", "2400"], "reading the same files"),
        (NetworkBenchmark.Verb, ["--seconds", "1", "--rounds", "1"], "raw 64 KiB reads"),
    ];

    // Targets the suites' documentation states, per method: "<" a ratio below 1 (faster than the
    // reference), "0 B" no allocation per operation.
    private static readonly Dictionary<string, string> SuiteTargets = new(StringComparer.Ordinal)
    {
        ["ConfigLuaBenchmarks.ConfigDecodeToStack"] = "<",
        ["ConfigLuaBenchmarks.ConfigLoaderGetConfig"] = "<",
        ["ConfigRecordBenchmarks.ConfigDecodeRecord"] = "<",
        ["ConfigRecordBenchmarks.CachedTypedLookup"] = "0 B",
        ["IdleFrameBenchmarks.IdleFrame"] = "0 B",
        ["LogBenchmarks.SuppressedLog"] = "0 B",
        ["LogBenchmarks.SuppressedLogWithValues"] = "0 B",
        ["LuaBoundCallBenchmarks.BoundStaticCall"] = "0 B",
        ["LuaBoundCallBenchmarks.BoundMethodCall"] = "0 B",
        ["LuaBoundCallBenchmarks.BoundPropertyRead"] = "0 B",
        ["LuaEventBenchmarks.DispatchUpdateToOneListener"] = "0 B",
        ["LuaEventBenchmarks.DispatchLateUpdateToTenListeners"] = "0 B",
        ["LuaSlotBenchmarks.LuaAccessSetFloat"] = "0 B",
        ["LuaSlotBenchmarks.PortableSlotWrites"] = "0 B",
        ["ScriptArchiveBenchmarks.ArchiveDecodeFromMemory"] = "0 B",
        ["ScriptArchiveBenchmarks.ArchiveDecodeFromFile"] = "0 B",
        ["AnimatorBenchmarks.AnimatorPlayingOneState"] = "0 B",
        ["AnimatorBenchmarks.AnimatorCrossFading"] = "0 B",
        ["AnimatorBenchmarks.JointMatrices"] = "0 B",
        ["NavigationBenchmarks.AgentFrame"] = "0 B",
        ["NavigationBenchmarks.RayCastAcrossTheGround"] = "0 B",
        ["NavigationBenchmarks.SampleNearAWall"] = "0 B",
        ["ParticleBenchmarks.SimulateAndDrawFrame"] = "0 B",
    };

    public static int Run(string[] args)
    {
        var rows = new List<BenchRow>();
        var failures = new List<string>();
        if (!args.Contains("--no-runners"))
        {
            foreach (var (verb, options, reference) in Runners)
                rows.AddRange(RunRunner(verb, options, reference, failures));
        }
        if (!args.Contains("--no-suites"))
            rows.AddRange(RunSuites(failures));
        Print(rows, failures);
        return failures.Count == 0 ? 0 : 1;
    }

    private static IEnumerable<BenchRow> RunRunner(string verb, string[] options, string reference, List<string> failures)
    {
        Console.Error.WriteLine("all: " + verb + " " + string.Join(' ', options));
        var program = typeof(AllBenchmarks).Assembly.Location;
        var (exitCode, output) = ChildProcess.Run("dotnet", [program, verb, .. options], RunnerLimit);
        if (exitCode != 0)
        {
            failures.Add(verb + " exited with " + exitCode + ": " + output.Trim().Split('\n')[^1]);
            return [];
        }
        var rows = new List<BenchRow>();
        foreach (var line in output.Split('\n'))
        {
            // The network runner prints a table: transport, frame size, raw and fetched frames per second, ratio, bytes per frame.
            var networkRow = NetworkRowPattern().Match(line);
            if (verb == NetworkBenchmark.Verb && networkRow.Success)
            {
                rows.Add(new BenchRow(verb + ": " + networkRow.Groups["transport"].Value + " " + networkRow.Groups["size"].Value + "-byte frames", reference,
                    double.Parse(networkRow.Groups["ratio"].Value, CultureInfo.InvariantCulture), "", null));
                continue;
            }
            // The unzip runner's first line gives the payload's compression ratio, not a measurement.
            if (line.StartsWith("payload ", StringComparison.Ordinal))
                continue;
            foreach (Match match in RatioPattern().Matches(line))
            {
                var label = line[..match.Index].TrimEnd(' ', '(', ',').Split(';')[^1].Trim().TrimEnd(',', ':');
                var ratio = double.Parse(match.Groups["ratio"].Value, CultureInfo.InvariantCulture);
                var target = match.Groups["op"].Success ? "ratio " + match.Groups["op"].Value + " " + match.Groups["target"].Value : "";
                bool? met = null;
                if (match.Groups["op"].Success)
                {
                    var goal = double.Parse(match.Groups["target"].Value, CultureInfo.InvariantCulture);
                    met = match.Groups["op"].Value == ">=" ? ratio >= goal : ratio <= goal;
                }
                // The boot's target is in frames over its reference, printed beside the ratio.
                if (FramesOverPattern().Match(line, match.Index) is { Success: true } frames)
                {
                    var over = double.Parse(frames.Groups["frames"].Value, CultureInfo.InvariantCulture);
                    var most = double.Parse(frames.Groups["most"].Value, CultureInfo.InvariantCulture);
                    target = "frames over <= " + frames.Groups["most"].Value + " (" + frames.Groups["frames"].Value + ")";
                    met = over <= most;
                }
                rows.Add(new BenchRow(verb + ": " + Shorten(label), reference, ratio, target, met));
            }
        }
        if (rows.Count == 0)
            failures.Add(verb + " printed no ratio");
        return rows;
    }

    private static IEnumerable<BenchRow> RunSuites(List<string> failures)
    {
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId(ShortJob))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(BenchmarkDotNet.Loggers.NullLogger.Instance)
            .WithOptions(ConfigOptions.DisableLogFile);
        var suites = typeof(AllBenchmarks).Assembly.GetTypes()
            .Where(type => type.GetMethods().Any(method => method.GetCustomAttributes(typeof(BenchmarkDotNet.Attributes.BenchmarkAttribute), false).Length > 0))
            .OrderBy(type => type.Name, StringComparer.Ordinal);
        var rows = new List<BenchRow>();
        foreach (var suite in suites)
        {
            Console.Error.WriteLine("all: " + suite.Name);
            Summary summary;
            try
            {
                // The short job only: a suite's own job attribute ([InProcess]) adds its full run beside it,
                // which would take minutes and print each of its rows twice.
                var cases = BenchmarkConverter.TypeToBenchmarks(suite, config);
                summary = BenchmarkRunner.Run(new BenchmarkRunInfo(
                    cases.BenchmarksCases.Where(benchmark => benchmark.Job.Id == ShortJob).ToArray(), cases.Type, cases.Config));
            }
            catch (Exception e)
            {
                failures.Add(suite.Name + ": " + e.Message);
                continue;
            }
            // A suite with parameters has one baseline per parameter set.
            foreach (var group in summary.Reports.GroupBy(report => report.BenchmarkCase.Parameters.DisplayInfo))
                rows.AddRange(SuiteRows(suite.Name, group.Key, group.ToList(), failures));
        }
        return rows;
    }

    private static IEnumerable<BenchRow> SuiteRows(string suite, string parameters, List<BenchmarkReport> reports, List<string> failures)
    {
        var rows = new List<BenchRow>();
        var baseline = reports.FirstOrDefault(report => report.BenchmarkCase.Descriptor.Baseline);
        if (baseline?.ResultStatistics == null)
        {
            failures.Add(suite + " " + parameters + ": the baseline did not run");
            return rows;
        }
        foreach (var report in reports.Where(report => !report.BenchmarkCase.Descriptor.Baseline))
        {
            var method = suite + "." + report.BenchmarkCase.Descriptor.WorkloadMethod.Name;
            var name = method + (parameters.Length > 0 && parameters != "Default" ? " [" + parameters + "]" : "");
            if (report.ResultStatistics == null)
            {
                failures.Add(name + " did not run");
                continue;
            }
            var ratio = report.ResultStatistics.Mean / baseline.ResultStatistics.Mean;
            var allocated = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0;
            var target = SuiteTargets.GetValueOrDefault(method, "");
            bool? met = target switch
            {
                "<" => ratio < 1,
                "0 B" => allocated == 0,
                _ => null,
            };
            var targetText = target == "<" ? "ratio < 1" : target == "0 B" ? "0 B/op (" + allocated + " B)" : "";
            rows.Add(new BenchRow(name, baseline.BenchmarkCase.Descriptor.WorkloadMethod.Name, ratio, targetText, met));
        }
        return rows;
    }

    private static void Print(List<BenchRow> rows, List<string> failures)
    {
        var pathWidth = Math.Max(4, rows.Count == 0 ? 4 : rows.Max(row => row.Path.Length));
        var referenceWidth = Math.Max(9, rows.Count == 0 ? 9 : rows.Max(row => row.Reference.Length));
        var targetWidth = Math.Max(6, rows.Count == 0 ? 6 : rows.Max(row => row.Target.Length));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"path".PadRight(pathWidth)} | {"reference".PadRight(referenceWidth)} | {"ratio",9} | {"target".PadRight(targetWidth)} | met"));
        Console.WriteLine(new string('-', pathWidth + referenceWidth + targetWidth + 24));
        foreach (var row in rows)
        {
            var met = row.Met switch { true => "yes", false => "NO", null => "-" };
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{row.Path.PadRight(pathWidth)} | {row.Reference.PadRight(referenceWidth)} | {row.Ratio,9:F3} | {row.Target.PadRight(targetWidth)} | {met}"));
        }
        foreach (var failure in failures)
            Console.WriteLine("failed: " + failure);
    }

    private static string Shorten(string label) => label.Length <= 56 ? label : label[..55] + "…";

    // "ratio 0.950", "ratio to xz 1.020", "ratio boot / reference 12", each perhaps followed by "(target >= 0.9)".
    [GeneratedRegex(@"ratio(?: to [\w-]+| boot / reference)?\s+(?<ratio>[0-9]+(?:\.[0-9]+)?)(?:[ ,(]*target (?<op>[<>]=) (?<target>[0-9.]+))?")]
    private static partial Regex RatioPattern();

    // "(19.2 frames over the reference, target at most 20)"
    [GeneratedRegex(@"\((?<frames>-?[0-9]+(?:\.[0-9]+)?) frames over the reference, target at most (?<most>[0-9]+(?:\.[0-9]+)?)\)")]
    private static partial Regex FramesOverPattern();

    [GeneratedRegex(@"^(?<transport>tcp|ws)\s+(?<size>[0-9]+)\s+[0-9,]+\s+[0-9,]+\s+(?<ratio>[0-9]+\.[0-9]+)\s")]
    private static partial Regex NetworkRowPattern();
}
