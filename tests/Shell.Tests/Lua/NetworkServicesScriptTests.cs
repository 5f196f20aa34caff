using Assets.Script.Lua;
using LocalServers;
using Platform.Engine;

namespace Shell.Tests.Lua;

/// <summary>One game script drives the network and telemetry services together, as the game does, against the local servers.</summary>
[Collection("Engine")]
public sealed class NetworkServicesScriptTests : IAsyncLifetime
{
    private const string Key = "Q7tRw2ZpL9mXc4Vb";

    private const string Script = """
        function GameStart() end
        done = {}
        function RunServices(base, debugPort, upload)
            PingManager.Instance:Ping(function(self, id, order) done.ping = order end, {}, 1, '["tcp://127.0.0.1:9000"]', 64, 1000)
            HttpManager.Instance:HttpPost(base .. "/echo", '{"hp":3}', function(ok, body) done.post = tostring(ok) .. " " .. body end)
            HttpUploader.Instance:Upload(base .. "/upload", upload, { uid = "7" }, function(_, _, ok) done.upload = ok end)
            TrackingLog.Instance:SetLogServer(base .. "/track")
            TrackingLog.Instance:SendLog("login|7")
            done.debug = ToolKitsEx.StartDebug("127.0.0.1", debugPort, "7", "Hero")
        end
        """;

    private readonly AppSettings _settings = AppFacts.Settings;
    private readonly LuaHostFixture _host = new();
    private readonly HttpEchoModule _echo = new();
    private readonly TrackingLogModule _tracking = new();
    private readonly DebugServerModule _debug = new(Key);
    private readonly string _upload = Path.Combine(Path.GetTempPath(), "script-upload-" + Guid.NewGuid().ToString("N") + ".png");
    private LocalServerHost _server = null!;

    public async Task InitializeAsync()
    {
        _server = new LocalServerHost(0, [_echo, _tracking, _debug]);
        await _server.StartAsync();
        AppFacts.UseSettings(new AppSettings("1.0.0", "com.test.services", new Dictionary<string, string>(), new Dictionary<string, string>
        {
            ["debug_enabled"] = "true",
            ["debug_server"] = "127.0.0.1:" + _debug.Port,
            ["debug_client_key"] = Key,
        }));
        File.WriteAllText(_upload, "pixels");
        _host.Script("main.lua", Script);
        _host.MapScripts();
        Assert.True(LuaManager.Instance.Start());
    }

    public async Task DisposeAsync()
    {
        // The services go first (the host resets them all), on the test's own thread; the servers after.
        AppFacts.UseSettings(_settings);
        _host.Dispose();
        File.Delete(_upload);
        await _server.DisposeAsync();
    }

    [Fact]
    public void A_game_script_reaches_every_network_and_telemetry_service()
    {
        _host.State.DoString("RunServices('" + _server.BaseUrl + "', " + _debug.Port + ", '" + _upload + "')");

        using var globals = _host.State.Globals;
        using var done = globals.GetTable("done")!;
        FrameRun.Until(_host.Session, () => done.GetString("ping") != null && done.GetString("post") != null
            && done.TypeOf("upload") != Platform.Lua.LuaType.Nil && _tracking.Records.Length == 1 && _debug.ReadyClients == 1,
            "every service's answer");
        Assert.Equal("[1]", done.GetString("ping"));
        Assert.Equal("true {\"hp\":3}", done.GetString("post"));
        Assert.True(done.GetBoolean("upload"));
        Assert.True(done.GetBoolean("debug"));
        Assert.Equal(["login|7"], _tracking.Records);
        Assert.Equal(["POST", "POST"], _echo.Received.Select(r => r.Method));
        Assert.Single(_host.Capture.LinesWith("PingManager,Address:127.0.0.1,IPAddress:127.0.0.1"));
        Assert.Single(_host.Capture.LinesWith("Send Log:login|7"));

        _debug.SendChunk("done.fromDebugServer = 'hello'");
        FrameRun.Until(_host.Session, () => done.GetString("fromDebugServer") != null && _debug.Roles.Length == 1, "the debug server's chunk");
        Assert.Equal(("7", "Hero"), _debug.Roles.Single());
    }
}
