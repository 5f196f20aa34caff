using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalServers;

namespace Game.Tests;

/// <summary>
/// A device and the real local servers for runs of the real executable: a copy of the built demo content
/// whose startup data, settings and configuration items name the servers of this rig ("LocalServers serve"
/// as a child process on free 127.0.0.1 ports: configuration, two content servers, the client event log
/// server and the game server), and a data folder that starts empty.
/// </summary>
internal sealed class DemoRunRig : IDisposable
{
    public const string Version = "1.0.0";
    public const string ApplicationId = "com.tarmel.actiondemo";
    public const string PatchVersion = "1.0.1";

    private readonly string _folder;

    public DemoRunRig(string builtContent, params string[] gameServerOptions)
    {
        _folder = Directory.CreateTempSubdirectory("shell-demo-run-").FullName;
        PackageDir = Path.Combine(_folder, "package");
        CdnDir = Path.Combine(_folder, "cdn");
        DataDir = Path.Combine(_folder, "data");
        LogFile = Path.Combine(_folder, "client_log.jsonl");
        CopyTree(Path.Combine(builtContent, "package"), PackageDir);
        CopyTree(Path.Combine(builtContent, "cdn"), CdnDir);
        Servers = LocalServersProcess.Start([
            "--port", "0", "--cdn", CdnDir, "--cdn-count", "2", "--log-port", "0", "--log-file", LogFile,
            "--game-port", "0", "--game-ws-port", "0", .. gameServerOptions]);
        WriteStartupData();
        WriteSettings();
        WriteConfig();
    }

    public LocalServersProcess Servers { get; }

    public string PackageDir { get; }

    public string CdnDir { get; }

    public string DataDir { get; }

    /// <summary>Where the log server appends what it receives, one JSON line per record.</summary>
    public string LogFile { get; }

    public string Folder => _folder;

    /// <summary>The game server's TCP address, as the configuration item "gateway" names it.</summary>
    public string Gateway => Servers.Address("game");

    /// <summary>The game server's web port ("http://127.0.0.1:PORT"), where its records are served.</summary>
    public string GameWebUrl => "http://" + Servers.Address("game-ws")["ws://".Length..];

    /// <summary>
    /// Runs the game with <paramref name="args"/> for at most <paramref name="frames"/> frames: its exit
    /// code, its console log (the --log copy) and, on a failure, what it printed.
    /// </summary>
    public (int ExitCode, string Log) RunGame(int frames, params string[] args)
    {
        var logFile = Path.Combine(_folder, "game-" + Guid.NewGuid().ToString("N") + ".log");
        var (exitCode, output) = GameProcess.RunGame(["--package", PackageDir, "--data-dir", DataDir,
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--log", logFile, .. args]);
        var log = File.Exists(logFile) ? File.ReadAllText(logFile) : "";
        return (exitCode, exitCode == 0 ? log : log + "\n" + output);
    }

    /// <summary>The step records the log server received for <paramref name="stepCode"/>.</summary>
    public string[] Steps(string stepCode) =>
        (File.Exists(LogFile) ? LogServerModule.ReadFile(LogFile) : [])
            .Select(entry => entry.Body)
            .Where(body => body.Contains("step_code:" + stepCode + "#", StringComparison.Ordinal))
            .ToArray();

    /// <summary>The game server's battle records, from its records endpoint.</summary>
    public JsonElement Records()
    {
        using var document = JsonDocument.Parse(Request(HttpMethod.Get, GameWebUrl + "/game/records"));
        return document.RootElement.GetProperty("battles").Clone();
    }

    /// <summary>Switches the fault of every open game connection, or with <paramref name="next"/> plans it for the next connections.</summary>
    public void SwitchGameFault(string fault, int next = 0) =>
        Request(HttpMethod.Post, GameWebUrl + "/game/fault?fault=" + fault + (next > 0 ? "&next=" + next.ToString(CultureInfo.InvariantCulture) : ""));

    private static string Request(HttpMethod method, string url)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var response = client.Send(new HttpRequestMessage(method, url));
        using var reader = new StreamReader(response.Content.ReadAsStream());
        var text = reader.ReadToEnd();
        Assert.True(response.IsSuccessStatusCode, method + " " + url + ": " + (int)response.StatusCode + " " + text);
        return text;
    }

    public void Dispose()
    {
        Servers.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void WriteStartupData()
    {
        var path = Path.Combine(PackageDir, "assets", "pack", "android", "data", "startup.dat");
        var data = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        data["Server"] = new JsonArray(Servers.Address("config"));
        File.WriteAllText(path, data.ToJsonString());
    }

    // The package's settings name this rig's log server in plain text (the demo's name the demo's fixed
    // port, encrypted); the crash reporter and the tracking log are left out.
    private void WriteSettings()
    {
        var path = Path.Combine(PackageDir, "app_settings.json");
        var settings = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        settings["metadata"] = new JsonObject { ["qk_log_url"] = Servers.Address("log") };
        File.WriteAllText(path, settings.ToJsonString());
    }

    // The demo's configuration items with this rig's content servers and game server.
    private void WriteConfig()
    {
        var path = Path.Combine(CdnDir, "config", Version, ApplicationId, "android", "config.txt");
        var lines = File.ReadAllLines(path)
            .Where(line => !line.StartsWith("cdn=", StringComparison.Ordinal) && !line.StartsWith("gateway=", StringComparison.Ordinal))
            .Concat(Servers.Addresses("cdn").Select(url => "cdn=" + url))
            .Append("gateway=" + Gateway);
        File.WriteAllLines(path, lines);
    }

    internal static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
