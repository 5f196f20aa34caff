using Assets.DxqClient.Script;
using Assets.Script.Lua;
using Assets.Script.Start;
using LocalServers;
using Platform.Engine;
using Platform.Lua;
using Shell.Tests.Lua;

namespace Shell.Tests.DxqClient;

[Collection("Engine")]
public sealed class DxqSdkTests : IAsyncLifetime
{
    private const string Key = "Lw4xHc9dTz2mKp7R";

    private readonly AppSettings _settings = AppFacts.Settings;
    private readonly LuaHostFixture _host = new();
    private readonly DebugServerModule _debug = new(Key);
    private LocalServerHost _server = null!;

    public async Task InitializeAsync()
    {
        _server = new LocalServerHost(0, [_debug]);
        await _server.StartAsync();
        _host.Script("main.lua", "function GameStart() end");
        _host.MapScripts();
    }

    public async Task DisposeAsync()
    {
        AppFacts.UseSettings(_settings);
        _host.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void The_configured_server_runs_chunks_on_the_main_thread_and_hears_the_console_and_the_role()
    {
        Start(enabled: true, debugItem: "tcp://127.0.0.1:" + _debug.Port);
        FrameRun.Until(_host.Session, () => _debug.ReadyClients == 1, "the debug client's connection");
        Assert.Equal(new DebugServerClient("1", DxqSdk.DebugId), _debug.Clients.Single());
        Assert.Matches("^[0-9a-f]{16}$", DxqSdk.DebugId);

        Assert.Equal(1, _debug.SendChunk("ranOnMainThread = 40 + 2"));
        _debug.SendChunk("error('boom')");
        FrameRun.Until(_host.Session, () => _debug.Results.Length == 2, "both chunk results");
        Assert.Equal(42, _host.Number("ranOnMainThread"));
        Assert.Equal("1 ok", _debug.Results[0]);
        Assert.Contains("boom", _debug.Results[1]);

        // Scripts may only point the client at the configured server.
        _host.State.DoString($"""
            wrongPort = ToolKitsEx.StartDebug('127.0.0.1', {_debug.Port + 1}, 'r0', 'Nobody')
            ToolKitsEx.SetDebugInfo('r1', 'Hero')
            running = ToolKitsEx.IsDebugStart()
            """);
        EngineLog.Info("a line for the debug server");
        FrameRun.Until(_host.Session, () => _debug.Roles.Contains(("r1", "Hero"))
            && _debug.Logs.Any(log => log.Message == "a line for the debug server"), "the role and the console line");
        Assert.DoesNotContain(("r0", "Nobody"), _debug.Roles);
        using (var globals = _host.State.Globals)
            Assert.Equal((false, true), (globals.GetBoolean("wrongPort"), globals.GetBoolean("running")));

        _host.State.DoString("ToolKitsEx.StopDebug() stopped = not ToolKitsEx.IsDebugStart()");
        FrameRun.Until(_host.Session, () => _debug.ReadyClients == 0, "the end of the debug connection");
        using (var globals = _host.State.Globals)
            Assert.True(globals.GetBoolean("stopped"));
        LuaManager.Instance.Dispose();
        Assert.Equal(string.Empty, DxqSdk.DebugId);
    }

    [Fact]
    public unsafe void Init_keeps_its_debug_id_until_UnInit_and_a_restart_of_the_state_renews_it()
    {
        Start(enabled: true, debugItem: string.Empty);
        var first = DxqSdk.DebugId;
        var handle = _host.State.Handle;

        Assert.Equal(first, DxqSdk.Init(LuaState.RuntimeLibraryName, "/data", handle));
        Assert.Single(_host.Capture.LinesWith("Init DxqSdk,DebugId is:"));
        DxqSdk.UnInit();
        Assert.Equal(string.Empty, DxqSdk.DebugId);
        Assert.NotEqual(first, DxqSdk.Init(LuaState.RuntimeLibraryName, "/data", handle));

        Assert.True(LuaManager.Instance.Start());
        Assert.Equal(3, _host.Capture.LinesWith("Init DxqSdk,DebugId is:").Length);
        Assert.Equal("luajit-5.1", LuaState.RuntimeLibraryName);
    }

    [Theory]
    [InlineData(DebugServerFault.WrongProof)]
    [InlineData(DebugServerFault.ChunkBeforeProof)]
    [InlineData(DebugServerFault.WrongChunkMac)]
    [InlineData(DebugServerFault.ReplayChunk)]
    public void A_server_that_cannot_prove_the_key_or_sign_its_chunks_runs_nothing(DebugServerFault fault)
    {
        _debug.Fault = fault;
        Start(enabled: true, debugItem: "tcp://127.0.0.1:" + _debug.Port);
        FrameRun.Until(_host.Session, () => _debug.Clients.Length == 1, "the client's greeting");

        if (fault is DebugServerFault.WrongChunkMac or DebugServerFault.ReplayChunk)
        {
            FrameRun.Until(_host.Session, () => _debug.ReadyClients == 1, "the client's READY");
            _debug.SendChunk("runs = (runs or 0) + 1");
        }
        FrameRun.Until(_host.Session, () => _host.Capture.LinesWith("DxqClient: ").Any(line => line.Contains("disconnected")), "the refusal");
        _host.Session.Frames(3);

        Assert.Equal(fault == DebugServerFault.ReplayChunk ? 1 : 0, _host.Number("runs"));
        Assert.Equal(0, _host.Number("early"));
    }

    [Theory]
    [InlineData(false, "tcp://127.0.0.1:{0}", "DxqClient off: debugging is not enabled in the package settings")]
    [InlineData(true, "tcp://127.0.0.1:{1}", "is not the configured debug server")]
    [InlineData(true, "tcp://localhost:{0}", "is not the configured debug server")]
    [InlineData(true, "127.0.0.1:{0}", "DebugInfo Format Error:127.0.0.1:")]
    public void Without_debugging_enabled_or_for_another_server_nothing_connects(bool enabled, string debugItem, string logged)
    {
        Start(enabled, string.Format(System.Globalization.CultureInfo.InvariantCulture, debugItem, _debug.Port, _debug.Port + 1));

        Assert.NotEmpty(_host.Capture.LinesWith(logged));
        Assert.False(DxqSdk.IsStart());
        _host.Session.Frames(3);
        Assert.Empty(_debug.Clients);
    }

    private void Start(bool enabled, string debugItem)
    {
        var build = new Dictionary<string, string>
        {
            [DxqSettings.ServerKey] = "127.0.0.1:" + _debug.Port,
            [DxqSettings.KeyKey] = Key,
        };
        if (enabled)
            build[DxqSettings.EnabledKey] = "true";
        AppFacts.UseSettings(new AppSettings("1.0.0", "com.test.debug", new Dictionary<string, string>(), build));
        StartupConfig.Instance.SetItemsForTests(LuaManager.DebugConfigItem + "=" + debugItem);
        Assert.True(LuaManager.Instance.Start());
    }
}
