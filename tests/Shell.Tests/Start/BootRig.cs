using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using LocalServers;
using Shell.Testing;

namespace Shell.Tests.Start;

/// <summary>
/// One device and its servers for a run of the real executable: the demo content built once per test
/// class, copied into a package of this rig whose startup data and settings name this rig's servers
/// (a configuration server, two content servers and a client event log server, all on free local ports),
/// and a data folder that survives several runs of the game.
/// </summary>
internal sealed class BootRig : IAsyncDisposable
{
    public const string Version = "1.0.0";
    public const string ApplicationId = "com.tarmel.actiondemo";
    public const string PatchVersion = "1.0.1";

    private static readonly TimeSpan ExitLimit = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan LogSettleLimit = TimeSpan.FromSeconds(10);
    private static int _nextDisplay = 400;

    private readonly string _folder;

    private BootRig(string folder, string builtContent)
    {
        _folder = folder;
        PackageDir = Path.Combine(folder, "package");
        DataDir = Path.Combine(folder, "data");
        CdnDir = Path.Combine(folder, "cdn");
        CopyTree(Path.Combine(builtContent, "package"), PackageDir);
        CopyTree(Path.Combine(builtContent, "cdn"), CdnDir);
        Config = new ConfigServerModule();
        ConfigHost = new LocalServerHost(modules: [Config]);
        Log = new LogServerModule();
        LogHost = new LocalServerHost(modules: [Log]);
        Network = new ContentNetwork(CdnDir, serverCount: 2);
    }

    public string PackageDir { get; }

    public string DataDir { get; }

    public string CdnDir { get; }

    public ConfigServerModule Config { get; }

    public LocalServerHost ConfigHost { get; }

    public LogServerModule Log { get; }

    public LocalServerHost LogHost { get; }

    public ContentNetwork Network { get; }

    /// <summary>The device's patch data folder.</summary>
    public string PatchDataDir => Path.Combine(DataDir, "device_data", "pack", "android", "data");

    public static async Task<BootRig> StartAsync(string builtContent)
    {
        var folder = Path.Combine(Path.GetTempPath(), "shell-boot-" + Guid.NewGuid().ToString("N"));
        var rig = new BootRig(folder, builtContent);
        await rig.ConfigHost.StartAsync();
        await rig.LogHost.StartAsync();
        await rig.Network.StartAsync();
        rig.WriteStartupData();
        rig.WriteSettings();
        rig.SetConfig();
        return rig;
    }

    /// <summary>
    /// Serves the demo's configuration items with this rig's content servers; <paramref name="extra"/>
    /// lines come first and so win over the same keys after them (a key's first value is the one read).
    /// </summary>
    public void SetConfig(string extra = "")
    {
        var text = new StringBuilder(extra)
            .Append("log_level=1\nis_show_progress=1\nlowest_version=0.0\nupgrade_method=-1\nsdk=0\ncache=1\n")
            .Append("patch_version=").Append(PatchVersion).Append('\n');
        foreach (var url in Network.BaseUrls)
            text.Append("cdn=").Append(url).Append('\n');
        Config.SetConfig(Version, ApplicationId, text.ToString());
    }

    /// <summary>
    /// Replaces (or adds) a served patch file and its entry in the served patch list, so the download
    /// accepts it.
    /// </summary>
    public void ReplacePatchFile(string name, byte[] bytes, string version = PatchVersion)
    {
        var root = Path.Combine(CdnDir, version, "pack", "android");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, name))!);
        File.WriteAllBytes(Path.Combine(root, name), bytes);
        var listPath = Path.Combine(root, "data", "md5_patch.dat");
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        var entry = name + "," + md5 + "," + bytes.Length.ToString(CultureInfo.InvariantCulture);
        var lines = File.ReadAllLines(listPath).ToList();
        var index = lines.FindIndex(line => line.StartsWith(name + ",", StringComparison.Ordinal));
        if (index < 0)
            lines.Add(entry);
        else
            lines[index] = entry;
        File.WriteAllLines(listPath, lines);
    }

    /// <summary>
    /// Serves version <paramref name="version"/>: the patch version's files and list, with the files below
    /// <paramref name="sources"/> packed as the archive "data/" + <paramref name="archiveName"/> (replacing
    /// or adding it), and names it in the configuration items.
    /// </summary>
    public void PublishVersionWithArchive(string version, string archiveName, string sources)
    {
        CopyTree(Path.Combine(CdnDir, PatchVersion), Path.Combine(CdnDir, version));
        var packed = Path.Combine(_folder, archiveName);
        ContentBuilder.DataArchiveWriter.Write(packed, ContentBuilder.DataArchiveWriter.CollectFolder(sources), preset: 0);
        ReplacePatchFile("data/" + archiveName, File.ReadAllBytes(packed), version);
        SetConfig("patch_version=" + version + "\n");
    }

    /// <summary>
    /// Runs the game for <paramref name="frames"/> frames with <paramref name="extraArgs"/>, then waits
    /// until the log server has what the game posted. The console log and the process's output come back.
    /// </summary>
    public string RunGame(int frames, params string[] extraArgs)
    {
        var (program, args, logFile) = GameCommand(frames, extraArgs);
        var (exitCode, output) = ChildProcess.Run(program, args, ExitLimit);
        Assert.True(exitCode == 0, "the game failed (" + exitCode + "):\n" + output);
        // The console log file, then what the process printed (scripts print to standard output).
        var text = File.ReadAllText(logFile) + "\n" + output;
        WaitForLogPosts(text);
        return text;
    }

    /// <summary>
    /// Starts the game for <paramref name="frames"/> frames with <paramref name="extraArgs"/> and returns at once; the caller ends it.
    /// <paramref name="onOutputLine"/>, when given, sees each line the game prints (standard output and error), on a reader thread.
    /// </summary>
    public Process StartGame(int frames, Action<string>? onOutputLine = null, params string[] extraArgs)
    {
        var (program, args, _) = GameCommand(frames, extraArgs);
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data != null)
                onOutputLine?.Invoke(line.Data);
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data != null)
                onOutputLine?.Invoke(line.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    // The program and arguments that run the built game on this rig's folders, under a virtual display of its own.
    private (string Program, string[] Args, string LogFile) GameCommand(int frames, string[] extraArgs)
    {
        var game = Path.Combine(BuiltFolder("src", "Game"), "Game.dll");
        Assert.True(File.Exists(game), "the game is not built (build the solution first): " + game);
        var logFile = Path.Combine(_folder, "game-" + Guid.NewGuid().ToString("N") + ".log");
        string[] args = [game, "--package", PackageDir, "--data-dir", DataDir, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--log", logFile, .. extraArgs];
        // Every game gets a virtual display of its own: on one shared display the window tests beside it
        // slow its frames down, and a game killed while drawing can stall the others.
        return ("xvfb-run", ["-a", "-n", Interlocked.Add(ref _nextDisplay, 7).ToString(CultureInfo.InvariantCulture),
            "-s", "-screen 0 1920x1440x24", "dotnet", .. args], logFile);
    }

    /// <summary>Records received for <paramref name="stepCode"/>, oldest first.</summary>
    public string[] Steps(string stepCode) => Log.Steps(stepCode);

    /// <summary>The value of <paramref name="key"/> in a step record's statistics ("key:value" joined by "#").</summary>
    public static string? StepValue(string record, string key) => StepRecord.Value(record, key);

    /// <summary>Builds the demo content into <paramref name="outFolder"/> with the content builder of this configuration.</summary>
    public static void BuildContent(string outFolder)
    {
        var (exitCode, output) = RunContentBuilder("build", "--content", Path.Combine(RepositoryRoot(), "content"), "--out", outFolder);
        Assert.True(exitCode == 0, "the content build failed:\n" + output);
    }

    /// <summary>Runs the content builder of this configuration with <paramref name="args"/>; its exit code and output.</summary>
    public static (int ExitCode, string Output) RunContentBuilder(params string[] args)
    {
        var builder = Path.Combine(BuiltFolder("tools", "ContentBuilder"), "ContentBuilder.dll");
        Assert.True(File.Exists(builder), "the content builder is not built: " + builder);
        return ChildProcess.Run("dotnet", [builder, .. args], ExitLimit);
    }

    public async ValueTask DisposeAsync()
    {
        await Network.DisposeAsync();
        await LogHost.DisposeAsync();
        await ConfigHost.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Every step the console log shows as started has been posted by the time the game exits, unless
    // the post is still in flight; the client event log then arrives shortly after.
    private void WaitForLogPosts(string consoleLog)
    {
        var expectLua = consoleLog.Contains("InitLua", StringComparison.Ordinal);
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < LogSettleLimit)
        {
            if (!expectLua || Steps("lua_init_success").Length > 0)
                return;
            Thread.Sleep(50);
        }
        throw new TimeoutException("the log server had no lua_init_success record " + LogSettleLimit.TotalSeconds
            + " s after the game, whose console log shows the Lua start, exited");
    }

    private void WriteStartupData()
    {
        var path = Path.Combine(PackageDir, "assets", "pack", "android", "data", "startup.dat");
        var data = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        data["Server"] = new JsonArray(ConfigHost.BaseUrl);
        File.WriteAllText(path, data.ToJsonString());
    }

    // The package's settings name this rig's log server in plain text (the demo's are encrypted and
    // name the demo's fixed port); the crash reporter is left out.
    private void WriteSettings()
    {
        var path = Path.Combine(PackageDir, "app_settings.json");
        var settings = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var metadata = new JsonObject { ["qk_log_url"] = LogHost.BaseUrl + LogServerModule.Path };
        settings["metadata"] = metadata;
        File.WriteAllText(path, settings.ToJsonString());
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

    /// <summary>The output folder of a project of the same configuration as these tests (…/bin/CONFIGURATION/FRAMEWORK/).</summary>
    private static string BuiltFolder(string area, string project)
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = framework.Parent!;
        return Path.Combine(RepositoryRoot(), area, project, "bin", configuration.Name, framework.Name);
    }

    internal static string RepositoryRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Shell.slnx")))
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("repository root not found");
        return folder;
    }
}
