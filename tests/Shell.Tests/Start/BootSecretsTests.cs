using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Assets.Script.Lua;
using LocalServers;

namespace Shell.Tests.Start;

/// <summary>
/// A boot whose package carries every kind of secret the game holds (the script archive key pieces, the
/// debug client's key, an HTTP-DNS token the content downloads really use, metadata values stored
/// encrypted): none of them, nor the plain text of an encrypted value, reaches the console log, a file the
/// game writes in its data folder (beyond its start-up copies of package files), or a post the log server receives.
/// </summary>
[Collection(BootRunsCollection.Name)]
public sealed class BootSecretsTests(BootContentFixture content)
{
    // Runs end at the title screen ("--until"); the frame count only bounds a boot slowed by a loaded machine.
    private const int BootFrames = 420;
    private const string DnsToken = "dns-token-5F0C9A71E2";
    private const string DebugKey = "Q7ZK3M9XW2PL5R8T";
    private const string PlainAppKey = "app-key-plain-3B7D0E";
    private const string CdnDomain = "cdn.secret-test";

    [Fact]
    public async Task NoSecretReachesTheConsoleTheDataFolderOrTheLogServer()
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        var dns = new HttpDnsModule { Token = DnsToken };
        dns.SetAnswer(CdnDomain, "127.0.0.1");
        await using var dnsHost = new LocalServerHost(modules: [dns]);
        await dnsHost.StartAsync();

        var startupPath = Path.Combine(rig.PackageDir, "assets", "pack", "android", "data", "startup.dat");
        var startup = JsonNode.Parse(File.ReadAllText(startupPath))!.AsObject();
        startup["HttpDnsServer"] = dnsHost.BaseUrl;
        startup["HttpDnsToken"] = DnsToken;
        File.WriteAllText(startupPath, startup.ToJsonString());

        var settingsPath = Path.Combine(rig.PackageDir, "app_settings.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!.AsObject();
        var build = settings["build"]!.AsObject();
        var nameKey = build["script_key_name"]!.GetValue<string>();
        var logUrl = rig.LogHost.BaseUrl + LogServerModule.Path;
        var encrypted = new[] { RunData.Encrypt(nameKey, logUrl), RunData.Encrypt(nameKey, PlainAppKey) };
        // (The game id is left out: every client event record carries it by design.)
        settings["metadata"] = new JsonObject
        {
            ["qk_log_url"] = encrypted[0],
            ["qk_app_key"] = encrypted[1],
        };
        // The debug client is on, its one server a port where nothing listens.
        build["debug_enabled"] = "true";
        build["debug_server"] = "127.0.0.1:" + UnusedPort();
        build["debug_client_key"] = DebugKey;
        File.WriteAllText(settingsPath, settings.ToJsonString());

        // The content servers by a name only the HTTP-DNS service resolves ("@": through it), ahead of their addresses.
        rig.SetConfig(string.Concat(rig.Network.Servers.Select(server => "cdn=@http://" + CdnDomain + ":" + new Uri(server.BaseUrl).Port + "\n")));

        var log = rig.RunGame(BootFrames * 6, "--until", "GameStart: title screen");

        Assert.Contains("GameStart: title screen, content " + BootRig.PatchVersion, log);
        Assert.Contains(dns.Queries, query => query.Contains(CdnDomain, StringComparison.Ordinal));
        Assert.NotEmpty(rig.Log.Records);

        string[] secrets =
        [
            DnsToken, DebugKey, PlainAppKey, .. encrypted,
            nameKey, build["script_key_project"]!.GetValue<string>(), build["script_key_word"]!.GetValue<string>(),
            // The two archive keys as the loader joins them.
            build["script_key_project"]!.GetValue<string>() + build["script_key_separator"]!.GetValue<string>() + build["script_key_type"]!.GetValue<string>(),
            build["script_key_project"]!.GetValue<string>() + build["script_key_separator"]!.GetValue<string>() + build["script_key_word"]!.GetValue<string>(),
        ];
        var places = new List<(string Where, string Text)> { ("the console log", log) };
        // Every file the game wrote, except the start-up copies of package files (which hold what the package holds).
        var packaged = Directory.EnumerateFiles(rig.PackageDir, "*", SearchOption.AllDirectories)
            .Select(file => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)))).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(rig.DataDir, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            if (!packaged.Contains(Convert.ToHexString(SHA256.HashData(bytes))))
                places.Add((file, Encoding.Latin1.GetString(bytes)));
        }
        places.AddRange(rig.Log.Posts.Select((post, index) => ("log server post " + index, post)));
        foreach (var secret in secrets)
        {
            foreach (var (where, text) in places)
                Assert.False(text.Contains(secret, StringComparison.Ordinal), "\"" + secret + "\" appears in " + where);
        }
        // The log server's address is stored encrypted too, but the boot names the server in force on purpose.
        Assert.Contains("Game LogServerUrl:" + logUrl, log);
    }

    private static int UnusedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
