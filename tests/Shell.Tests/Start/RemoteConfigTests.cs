/*
 * Checks where StartupConfig takes its remote items from: the servers of the startup data in their
 * order, a local folder, the cached copy, or nowhere. Tests create a TestDevice first, and most
 * write startup.dat and call Init before loading, because the server list comes from that data.
 * Load then runs frames until the callback has come, with code 0 for success and 1 for failure.
 * StartupConfig and ClientLogMgr are shared instances, and the "Engine" collection keeps its test
 * classes from running in parallel on them.
 */
using Assets.Script.Logger;
using Assets.Script.Start;
using LocalServers;
using Shell.Tests.Logger;
using Shell.Tests.Patch;

namespace Shell.Tests.Start;

[Collection("Engine")]
public sealed class RemoteConfigTests
{
    private const string Version = "1.0.0";
    private const string Identifier = "com.test.shell";

    /// <summary>
    /// Joins the addresses into a JSON array, so no arguments give "Server":[]. They are not
    /// escaped and must hold no quotes or backslashes.
    /// </summary>
    private static void WriteStartupData(params string[] servers) =>
        TestDevice.Write(TestDevice.CacheData + "/startup.dat",
            "{\"Name\":\"T\",\"Version\":\"" + Version + "\",\"Server\":[" + string.Join(",", servers.Select(s => "\"" + s + "\"")) + "]}");

    /// <summary>Starts the remote load and runs frames until its one callback came; returns every code it got.</summary>
    private static List<int> Load(TestDevice device, LogServerModule? log = null)
    {
        var codes = new List<int>();
        StartupConfig.Instance.LoadRemoteConfig(codes.Add);
        // Also waits for the pending log posts, so that a test can check the log server's steps
        // right after Load returns.
        device.RunUntil(() => codes.Count > 0 && ClientLogMgr.PendingPosts == 0);
        // A few extra frames give a wrong second callback the chance to show up in the returned
        // list.
        device.Session.Frames(3);
        return codes;
    }

    /// <summary>
    /// The log address is set only after StartAsync, once the server is up. The caller owns the
    /// returned host and has to dispose it.
    /// </summary>
    private static async Task<LocalServerHost> StartLogServer(LogServerModule log)
    {
        var server = new LocalServerHost(0, [log]);
        await server.StartAsync();
        ClientLogMgr.Instance.LogServer = server.BaseUrl + LogServerModule.Path;
        return server;
    }

    [Fact]
    public async Task The_first_server_failing_and_the_next_answering_loads_the_items_with_one_result_log_each()
    {
        using var device = new TestDevice(identifier: Identifier);
        var log = new LogServerModule();
        await using var logServer = await StartLogServer(log);
        await using var failing = new LocalServerHost(0, [new ConfigServerModule()]);
        await using var answering = new LocalServerHost(0, [new ConfigServerModule()]);
        await failing.StartAsync();
        await answering.StartAsync();
        failing.Faults.ForAll().Always(Fault.Status404);
        // "cdn" appears twice on purpose: a repeated key is read back as an array in file order,
        // here A then B.
        answering.Module<ConfigServerModule>().SetConfig(Version, Identifier, "patch_version=1.0.1\ncdn=A\ncdn=B\ncache=1\n");
        WriteStartupData(failing.BaseUrl, answering.BaseUrl);
        Assert.True(StartupConfig.Instance.Init());

        var codes = Load(device, log);

        // The first server's 404 does not reach the callback, which hears only the final outcome.
        Assert.Equal([0], codes);
        Assert.Equal(["A", "B"], StartupConfig.Instance.ConfigItemAsStringArray("cdn")!);
        var fail = Assert.Single(log.Steps("config_download_fail"));
        Assert.Contains("#sequence:10101#result:1#address:" + failing.BaseUrl + "/" + Version + "/" + Identifier
            + "/android/config.txt?serial=", fail, StringComparison.Ordinal);
        Assert.Contains("#detail:-200#", fail, StringComparison.Ordinal);
        Assert.Contains("#result:0#", Assert.Single(log.Steps("config_download_success")), StringComparison.Ordinal);
        // One "config_download" step covers the whole load, although two servers were tried.
        Assert.Single(log.Steps("config_download"));
        Assert.StartsWith("?serial=", Assert.Single(answering.Requests).Query, StringComparison.Ordinal);
        // "cache=1" keeps a copy for a start without servers.
        Assert.Equal(File.ReadAllText(TestDevice.Temp + "/start_config.txt"), File.ReadAllText(TestDevice.Temp + "/startup.conf"));
        Assert.Equal(["start_config.txt", "startup.conf"], TestDevice.FilesBelow(TestDevice.Temp));
    }

    [Fact]
    public async Task When_every_server_fails_the_callback_gets_1_and_no_item_file_is_left()
    {
        using var device = new TestDevice(identifier: Identifier);
        await using var first = new LocalServerHost(0, [new ConfigServerModule()]);
        await using var second = new LocalServerHost(0, [new ConfigServerModule()]);
        await first.StartAsync();
        await second.StartAsync();
        // The two servers fail in different ways, one with an error status and one by refusing.
        // Both have to move the load on, and only the end of the list produces code 1.
        first.Faults.ForAll().Always(Fault.Status500);
        second.Faults.ForAll().Always(Fault.Refuse);
        WriteStartupData(first.BaseUrl, second.BaseUrl);
        StartupConfig.Instance.Init();

        Assert.Equal([1], Load(device));
        Assert.Empty(TestDevice.FilesBelow(TestDevice.Temp));
        // One line for each server tried, which shows that the second was reached after the first
        // failed.
        Assert.Equal(2, device.Log.LinesWith("start_config.txt Not Exists").Length);
    }

    [Fact]
    public void A_file_server_is_read_without_a_download()
    {
        using var device = new TestDevice(identifier: Identifier);
        // The server entry is a folder; the client adds the same levels as for a web server.
        var folder = Path.Combine(device.Root, "local_config");
        // For this test the path ends in "local_config/1.0.0/com.test.shell/android/config.txt".
        var local = folder + "/" + Version + "/" + Identifier + "/android/config.txt";
        TestDevice.Write(local, "log_level=3\n");
        WriteStartupData("file://" + folder);
        StartupConfig.Instance.Init();

        Assert.Equal([0], Load(device));
        // The fallback is -1, so a 3 can only have come from the file.
        Assert.Equal(3, StartupConfig.Instance.ConfigItemAsInt("log_level", -1));
        Assert.Single(device.Log.LinesWith("Load Start Config from Local file:" + local));
        Assert.Empty(device.Log.LinesWith("Loading StartupInfo from url:"));
    }

    /// <summary>
    /// Runs two loads after a single Init. The first finds neither server nor cache and gives 1;
    /// the second finds the startup.conf written in between and gives 0, so the cache is looked up
    /// at load time and not by Init.
    /// </summary>
    [Fact]
    public void Without_servers_the_cached_items_serve_and_without_them_the_load_fails()
    {
        using var device = new TestDevice();
        WriteStartupData();
        StartupConfig.Instance.Init();

        Assert.Equal([1], Load(device));
        Assert.Single(device.Log.LinesWith("ServerIndex:0,ConfigServerCount:0,No more Server"));

        TestDevice.Write(TestDevice.Temp + "/startup.conf", "cdn=C\n");
        Assert.Equal([0], Load(device));
        Assert.Equal("C", StartupConfig.Instance.ConfigItemAsString("cdn", null));
    }

    [Fact]
    public void A_local_start_answers_at_once_and_keeps_the_items()
    {
        using var device = new TestDevice();
        StartupConfig.Instance.SetItemsForTests("cdn=kept\n");
        var codes = new List<int>();

        // Neither Init nor a frame is run here, so the callback has to come before this call
        // returns.
        StartupConfig.Instance.LoadRemoteConfig(codes.Add);

        Assert.Equal([0], codes);
        Assert.Equal("kept", StartupConfig.Instance.ConfigItemAsString("cdn", null));
    }

    /// <summary>
    /// Init returns false in all three cases, but the load then takes different ways. The text
    /// "null" is valid JSON that holds no object, so it tests something other than the cut-off text
    /// before it.
    /// </summary>
    [Theory]
    [InlineData(null)] // no startup data at all
    [InlineData("{\"Version\":")] // startup data that does not parse
    [InlineData("null")]
    public void Without_startup_data_the_remote_load_does_not_report_success(string? startupText)
    {
        using var device = new TestDevice();
        if (startupText != null)
            TestDevice.Write(TestDevice.CacheData + "/startup.dat", startupText);
        Assert.False(StartupConfig.Instance.Init());
        if (startupText == null)
        {
            // A missing file leaves the built-in data; with no server and no cache that load fails too.
            Assert.Equal([1], Load(device));
            return;
        }
        // With unusable startup data the failure is reported inside the call itself, so no frames
        // are run before the check.
        var codes = new List<int>();
        StartupConfig.Instance.LoadRemoteConfig(codes.Add);
        Assert.Equal([1], codes);
        Assert.Null(StartupConfig.Instance.PackageVersion);
    }
}
