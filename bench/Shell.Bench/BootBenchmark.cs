using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Assets.Script.Unzip;
using LocalServers;
using Shell.Testing;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench boot [--runs N] [--frames N] [--keep-logs DIR]": the real executable boots against local
/// servers (a configuration server, a content server without rate limit and a client event log server, all
/// in this process on free ports), and the time from window creation to the Lua "GameStart" call is taken
/// from the game's console output as it arrives: the window is open when the entry component logs "Game
/// Start" (the first line after the window opens), the call happens when the Lua host logs "Call Lua
/// GameStart". Each run is a first install (a new data folder: the patch is downloaded and its archive
/// unpacked) followed by a no-patch start on the same data folder, once with the content's designed
/// animations and once without them (the game's "--designed-animations off": the splash's transitions end
/// at once). The reference in the same run is the same files read by themselves (File.ReadAllBytes) and
/// the patch's ".a" archives unpacked by themselves (LzmaInputStream). For the runs without animations
/// the time is also split by stage, at the arrival of each stage's step record at the log server.
/// Needs the game and the content builder built in the benchmark's configuration.
/// </summary>
public static class BootBenchmark
{
    public const string Verb = "boot";

    private const string Version = "1.0.0";
    private const string ApplicationId = "com.tarmel.actiondemo";
    private const string PatchVersion = "1.0.1";
    private const string WindowLine = "Game Start";
    private const string CallLine = "Call Lua GameStart";
    private const string UnpackedLine = "Unzip file:";
    private const int DefaultRuns = 5;
    // Enough frames for the splash, a first install and a few frames of Lua.
    private const int DefaultFrames = 420;
    private const double FrameMilliseconds = 1000.0 / 60;

    /// <summary>Frames at 60 Hz a boot without designed animations may take over reading the same files.</summary>
    private const int FramesOverTarget = 20;
    private static readonly TimeSpan GameLimit = TimeSpan.FromMinutes(2);

    // The boot's step records in stage order, each with the stretch of the boot that ends when it is sent.
    private static readonly (string Step, string Stretch)[] Stages =
    [
        ("client_open", "start files, manifest, language tables"),
        ("config_download", "fonts, start package, splash, loading screen, packaged files, startup data"),
        ("config_download_success", "configuration items fetched"),
        ("start_patch", "items applied, upgrade check"),
        ("patch_download_result", "patch list and files"),
        ("res_init", "result reported"),
        ("lua_init", "archives unpacked; tables, manifest, scene loader, script archives"),
    ];

    public static int Run(string[] args)
    {
        const string usage = "usage: Shell.Bench boot [--runs N] [--frames N] [--keep-logs DIR]";
        if (!BenchServers.TryTakePathOption(ref args, "--keep-logs", usage, out var keepLogs))
            return 2;
        if (keepLogs != null)
            Directory.CreateDirectory(keepLogs);
        var options = new Dictionary<string, int> { ["--runs"] = DefaultRuns, ["--frames"] = DefaultFrames };
        if (!BenchServers.TryParseOptions(args, options, usage))
            return 2;
        var game = Path.Combine(BuiltFolder("src", "Game"), "Game.dll");
        var builder = Path.Combine(BuiltFolder("tools", "ContentBuilder"), "ContentBuilder.dll");
        foreach (var needed in new[] { game, builder })
        {
            if (!File.Exists(needed))
            {
                Console.Error.WriteLine("boot benchmark: " + needed + " is missing; build it in this configuration first");
                return 1;
            }
        }
        var folder = Directory.CreateTempSubdirectory("shell-bench-boot-").FullName;
        try
        {
            return MeasureAsync(folder, game, builder, options["--runs"], options["--frames"], keepLogs).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<int> MeasureAsync(string folder, string game, string builder, int runs, int frames, string? keepLogs)
    {
        var content = Path.Combine(folder, "content");
        var (built, buildOutput) = ChildProcess.Run("dotnet", [builder, "build", "--content", Path.Combine(RepositoryRoot(), "content"), "--out", content], TimeSpan.FromMinutes(10));
        if (built != 0)
        {
            Console.Error.WriteLine("the content build failed:\n" + buildOutput);
            return 1;
        }
        var package = Path.Combine(folder, "package");
        var cdn = Path.Combine(content, "cdn");
        CopyTree(Path.Combine(content, "package"), package);

        var config = new ConfigServerModule();
        var log = new LogServerModule();
        await using var configHost = new LocalServerHost(modules: [config]);
        await using var logHost = new LocalServerHost(modules: [log]);
        await using var network = new ContentNetwork(cdn, serverCount: 1);
        await configHost.StartAsync();
        await logHost.StartAsync();
        await network.StartAsync();
        WritePackage(package, configHost.BaseUrl, logHost.BaseUrl + LogServerModule.Path);
        config.SetConfig(Version, ApplicationId,
            "log_level=1\nis_show_progress=1\nlowest_version=0.0\nupgrade_method=-1\nsdk=0\ncache=1\n"
            + "patch_version=" + PatchVersion + "\ncdn=" + network.BaseUrls[0] + "\n");

        var patchTree = Path.Combine(cdn, PatchVersion);
        var archives = Directory.GetFiles(patchTree, "*.a", SearchOption.AllDirectories);
        var packageFiles = Directory.GetFiles(package, "*", SearchOption.AllDirectories);
        var patchFiles = Directory.GetFiles(patchTree, "*", SearchOption.AllDirectories);
        var display = 700 + Random.Shared.Next(0, 200) * 10;

        var boots = new Dictionary<(bool Install, bool Animations), List<double>>();
        foreach (var key in new[] { (true, true), (false, true), (true, false), (false, false) })
            boots[key] = new List<double>();
        var stages = new Dictionary<bool, List<double[]>> { [true] = new(), [false] = new() };
        var installReference = new List<double>();
        var plainReference = new List<double>();
        long installBytes = 0, plainBytes = 0;
        for (var run = 0; run < runs; run++)
        {
            foreach (var animations in new[] { true, false })
            {
                var data = Path.Combine(folder, "data-" + run.ToString(CultureInfo.InvariantCulture) + (animations ? "-designed" : "-off"));
                var install = RunGame(game, package, data, frames, display += 3, animations, log);
                if (install == null || !install.Value.Unpacked)
                    return Fail("the first install did not download and unpack the patch", install);
                var plain = RunGame(game, package, data, frames, display += 3, animations, log);
                if (plain == null || plain.Value.Unpacked)
                    return Fail("the second start was not a no-patch start", plain);
                boots[(true, animations)].Add(install.Value.Seconds);
                boots[(false, animations)].Add(plain.Value.Seconds);
                if (!animations)
                {
                    stages[true].Add(install.Value.Stages);
                    stages[false].Add(plain.Value.Stages);
                }
                if (keepLogs != null)
                {
                    var stem = Path.Combine(keepLogs, "run" + run.ToString(CultureInfo.InvariantCulture) + (animations ? "-designed" : "-off"));
                    File.WriteAllText(stem + "-install.log", install.Value.Output);
                    File.WriteAllText(stem + "-plain.log", plain.Value.Output);
                }
                if (animations)
                {
                    Directory.Delete(data, recursive: true);
                    continue;
                }

                // What the no-patch start reads: the package and the installed patch; a first install
                // reads the package, fetches the served patch and unpacks its archives.
                var installed = Directory.GetFiles(Path.Combine(data, "device_data", "pack"), "*", SearchOption.AllDirectories);
                var unpackRoot = Path.Combine(folder, "unpack-" + run.ToString(CultureInfo.InvariantCulture));
                var clock = Stopwatch.StartNew();
                plainBytes = ReadAll(packageFiles) + ReadAll(installed);
                plainReference.Add(clock.Elapsed.TotalSeconds);
                clock.Restart();
                installBytes = ReadAll(packageFiles) + ReadAll(patchFiles) + Unpack(archives, unpackRoot);
                installReference.Add(clock.Elapsed.TotalSeconds);
                Directory.Delete(unpackRoot, recursive: true);
                Directory.Delete(data, recursive: true);
            }
        }

        double Ms(List<double> seconds) => Median(seconds) * 1000;
        var invariant = CultureInfo.InvariantCulture;
        Console.WriteLine($"package {packageFiles.Length} files; patch {patchFiles.Length} files, {archives.Length} archive(s); content server without rate limit");
        Console.WriteLine(string.Create(invariant, $"no-patch start, window to GameStart call    {Ms(boots[(false, true)]),10:F1} ms   without designed animations {Ms(boots[(false, false)]),8:F1} ms"));
        Console.WriteLine(string.Create(invariant, $"  reference: read the same files            {Ms(plainReference),10:F3} ms   {plainBytes / 1024.0,6:F0} KiB"));
        Console.WriteLine(string.Create(invariant, $"first install, window to GameStart call     {Ms(boots[(true, true)]),10:F1} ms   without designed animations {Ms(boots[(true, false)]),8:F1} ms"));
        Console.WriteLine(string.Create(invariant, $"  reference: read + unpack the same files   {Ms(installReference),10:F3} ms   {installBytes / 1024.0,6:F0} KiB"));
        foreach (var install in new[] { true, false })
        {
            var name = install ? "first install" : "no-patch start";
            var over = Ms(boots[(install, false)]) - Ms(install ? installReference : plainReference);
            Console.WriteLine(string.Create(invariant,
                $"{name} without designed animations: {over:F1} ms over the reference = {over / FrameMilliseconds:F1} frames at 60 Hz (target at most {FramesOverTarget})"));
            PrintStages(name, stages[install], Ms(boots[(install, false)]));
        }
        // One line per boot for the table of every benchmark: the boot's time over the reference's.
        foreach (var install in new[] { true, false })
        {
            var name = install ? "first install" : "no-patch start";
            var reference = Ms(install ? installReference : plainReference);
            Console.WriteLine(string.Create(invariant, $"{name}, designed animations: ratio boot / reference {Ms(boots[(install, true)]) / reference:F2}"));
            var withoutAnimations = Ms(boots[(install, false)]);
            Console.WriteLine(string.Create(invariant,
                $"{name}, without designed animations: ratio boot / reference {withoutAnimations / reference:F2} ({(withoutAnimations - reference) / FrameMilliseconds:F1} frames over the reference, target at most {FramesOverTarget})"));
        }
        Console.WriteLine($"median of {runs} runs; {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}");
        return 0;
    }

    // The median time of each stretch, from the window line (or the step record before it) to its step
    // record, and from the last step record to the GameStart call.
    private static void PrintStages(string name, List<double[]> runs, double bootMilliseconds)
    {
        Console.WriteLine("  " + name + " without designed animations, by stage (step records as they reach the log server):");
        var previous = 0.0;
        for (var i = 0; i < Stages.Length; i++)
        {
            var at = Median(runs.Select(r => r[i]).ToList()) * 1000;
            if (double.IsNaN(at))
                continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {at - previous,8:F1} ms {(at - previous) / FrameMilliseconds,5:F1} frames  to {Stages[i].Step,-24} {Stages[i].Stretch}"));
            previous = at;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    {bootMilliseconds - previous,8:F1} ms {(bootMilliseconds - previous) / FrameMilliseconds,5:F1} frames  to {"Call Lua GameStart",-24} Lua host, entry script"));
    }

    private static int Fail(string reason, GameRun? run)
    {
        Console.Error.WriteLine("boot benchmark: " + reason + (run == null ? " (no GameStart call seen)" : "") + "\n" + run?.Output);
        return 1;
    }

    // Stages: seconds from the window line to the arrival of each step record of Stages (NaN when absent).
    private readonly record struct GameRun(double Seconds, bool Unpacked, string Output, double[] Stages);

    // Null when the game failed or never logged both lines; the output is kept for the report.
    private static GameRun? RunGame(string game, string package, string data, int frames, int display, bool animations, LogServerModule log)
    {
        string[] gameArgs = [game, "--package", package, "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--designed-animations", animations ? "on" : "off"];
        var posted = log.Entries.Length;
        var start = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? new ProcessStartInfo("xvfb-run")
            : new ProcessStartInfo("dotnet");
        if (start.FileName == "xvfb-run")
        {
            foreach (var argument in new[] { "-a", "-n", display.ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1920x1440x24", "dotnet" })
                start.ArgumentList.Add(argument);
        }
        foreach (var argument in gameArgs)
            start.ArgumentList.Add(argument);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;

        var output = new StringBuilder();
        var gate = new object();
        double window = -1, call = -1;
        var windowAt = DateTimeOffset.MinValue;
        var unpacked = false;
        var clock = new Stopwatch();
        void Take(string? line)
        {
            if (line == null)
                return;
            var at = clock.Elapsed.TotalSeconds;
            lock (gate)
            {
                output.AppendLine(line);
                if (window < 0 && line.EndsWith(WindowLine, StringComparison.Ordinal))
                {
                    window = at;
                    windowAt = DateTimeOffset.Now;
                }
                if (call < 0 && line.EndsWith(CallLine, StringComparison.Ordinal))
                    call = at;
                unpacked |= line.Contains(UnpackedLine, StringComparison.Ordinal);
            }
        }

        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        clock.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(GameLimit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return null;
        }
        process.WaitForExit();
        lock (gate)
        {
            if (process.ExitCode != 0 || window < 0 || call < window)
            {
                Console.Error.WriteLine("the game run failed (" + process.ExitCode + "):\n" + output);
                return null;
            }
            var entries = log.Entries[posted..];
            var stages = new double[Stages.Length];
            for (var i = 0; i < Stages.Length; i++)
            {
                var marker = "|step_code:" + Stages[i].Step + "#";
                var entry = entries.FirstOrDefault(e => e.Body.Contains(marker, StringComparison.Ordinal));
                stages[i] = entry == null ? double.NaN : (entry.Received - windowAt).TotalSeconds;
            }
            return new GameRun(call - window, unpacked, output.ToString(), stages);
        }
    }

    private static long ReadAll(string[] files)
    {
        long bytes = 0;
        foreach (var file in files)
            bytes += File.ReadAllBytes(file).Length;
        return bytes;
    }

    // The unpacked size, so the reference reports what it produced.
    private static long Unpack(string[] archives, string root)
    {
        long bytes = 0;
        foreach (var archive in archives)
        {
            using var stream = new LzmaInputStream(archive);
            if (!stream.Read() || !stream.DecompressAll(root, null))
                throw new InvalidOperationException("unpack of " + archive + " failed: " + stream.FailureReason);
            bytes += stream.TotalSize;
        }
        return bytes;
    }

    // The package names this run's servers: the startup data its configuration server, the settings its
    // log server in plain text (the crash reporter is left out).
    private static void WritePackage(string package, string configUrl, string logUrl)
    {
        var startupPath = Path.Combine(package, "assets", "pack", "android", "data", "startup.dat");
        var startup = JsonNode.Parse(File.ReadAllText(startupPath))!.AsObject();
        startup["Server"] = new JsonArray(configUrl);
        File.WriteAllText(startupPath, startup.ToJsonString());
        var settingsPath = Path.Combine(package, "app_settings.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!.AsObject();
        settings["metadata"] = new JsonObject { ["qk_log_url"] = logUrl };
        File.WriteAllText(settingsPath, settings.ToJsonString());
    }


    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The output folder of a project in the benchmark's configuration (…/bin/CONFIGURATION/FRAMEWORK/).</summary>
    private static string BuiltFolder(string area, string project)
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory);
        return Path.Combine(RepositoryRoot(), area, project, "bin", framework.Parent!.Name, framework.Name);
    }

    internal static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Shell.slnx")))
                return folder.FullName;
        }
        throw new InvalidOperationException("run the benchmark from a build inside the repository");
    }
}
