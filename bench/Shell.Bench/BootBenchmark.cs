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
/// "Shell.Bench boot [--runs N] [--frames N]": the real executable boots against local servers (a
/// configuration server, a content server without rate limit and a client event log server, all in this
/// process on free ports), and the time from window creation to the Lua "GameStart" call is taken from the
/// game's console output as it arrives: the window is open when the entry component logs "Game Start" (the
/// first line after the window opens), the call happens when the Lua host logs "Call Lua GameStart". Each
/// run is a first install (a new data folder: the patch is downloaded and its archive unpacked) followed
/// by a no-patch start on the same data folder. The reference in the same run is the same files read by
/// themselves (File.ReadAllBytes) and the patch's ".a" archives unpacked by themselves (LzmaInputStream).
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
    private static readonly TimeSpan GameLimit = TimeSpan.FromMinutes(2);

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--runs"] = DefaultRuns, ["--frames"] = DefaultFrames };
        if (!BenchServers.TryParseOptions(args, options, "usage: Shell.Bench boot [--runs N] [--frames N]"))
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
            return MeasureAsync(folder, game, builder, options["--runs"], options["--frames"]).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<int> MeasureAsync(string folder, string game, string builder, int runs, int frames)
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
        await using var configHost = new LocalServerHost(modules: [config]);
        await using var logHost = new LocalServerHost(modules: [new LogServerModule()]);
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

        var installBoot = new List<double>();
        var plainBoot = new List<double>();
        var installReference = new List<double>();
        var plainReference = new List<double>();
        long installBytes = 0, plainBytes = 0;
        for (var run = 0; run < runs; run++)
        {
            var data = Path.Combine(folder, "data-" + run.ToString(CultureInfo.InvariantCulture));
            var install = RunGame(game, package, data, frames, display += 3);
            if (install == null || !install.Value.Unpacked)
                return Fail("the first install did not download and unpack the patch", install);
            var plain = RunGame(game, package, data, frames, display += 3);
            if (plain == null || plain.Value.Unpacked)
                return Fail("the second start was not a no-patch start", plain);
            installBoot.Add(install.Value.Seconds);
            plainBoot.Add(plain.Value.Seconds);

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

        double Ms(List<double> seconds) => Median(seconds) * 1000;
        Console.WriteLine($"package {packageFiles.Length} files; patch {patchFiles.Length} files, {archives.Length} archive(s); content server without rate limit");
        Console.WriteLine($"no-patch start, window to GameStart call    {Ms(plainBoot),10:F1} ms");
        Console.WriteLine($"  reference: read the same files            {Ms(plainReference),10:F3} ms   {plainBytes / 1024.0,6:F0} KiB   ratio boot / reference {Median(plainBoot) / Median(plainReference),6:F0}");
        Console.WriteLine($"first install, window to GameStart call     {Ms(installBoot),10:F1} ms");
        Console.WriteLine($"  reference: read + unpack the same files   {Ms(installReference),10:F3} ms   {installBytes / 1024.0,6:F0} KiB   ratio boot / reference {Median(installBoot) / Median(installReference),6:F0}");
        Console.WriteLine($"first install / no-patch start              {Median(installBoot) / Median(plainBoot),9:F3}");
        Console.WriteLine($"median of {runs} runs; {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}");
        return 0;
    }

    private static int Fail(string reason, GameRun? run)
    {
        Console.Error.WriteLine("boot benchmark: " + reason + (run == null ? " (no GameStart call seen)" : "") + "\n" + run?.Output);
        return 1;
    }

    private readonly record struct GameRun(double Seconds, bool Unpacked, string Output);

    // Null when the game failed or never logged both lines; the output is kept for the report.
    private static GameRun? RunGame(string game, string package, string data, int frames, int display)
    {
        string[] gameArgs = [game, "--package", package, "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture)];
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
                    window = at;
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
            return new GameRun(call - window, unpacked, output.ToString());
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
