using System.Diagnostics;
using Assets.Script.Logger;
using Assets.Script.Patch;
using Assets.Script.Utils;
using LocalServers;
using Shell.Testing;

namespace Shell.Tests.Patch;

/// <summary>
/// The content hosts' figures: what the downloaders' clients count per host, the order of preference
/// the figures give the content servers, and a patch run that starts with the server that worked last
/// time and logs the figures at its end.
/// </summary>
[Collection("Engine")]
public sealed class ContentHostHealthTests
{
    private const int Success = PatchDownloader.DownloadSuccess;
    private const int CdnFailed = PatchDownloader.DownloadCdnFailed;

    private static readonly string[] Listed = ["http://127.0.0.1:7001", "http://127.0.0.1:7002", "http://127.0.0.1:7003"];

    // Histories per listed host, separated by "|": "" never tried, "fail" a failure now, "oldfail" one
    // eleven minutes ago, "ok:T:B" a response after T ms whose 1 MiB body took B ms; "8*ok:T:B" repeats.
    public static TheoryData<string, string> RankCases => new()
    {
        { "||", "1,2,3" },
        { "fail|ok:10:100|", "2,3,1" },
        // A server known to deliver comes before those not tried yet, the slower one after the faster.
        { "||ok:10:100", "3,1,2" },
        { "ok:10:900|ok:10:100|", "2,1,3" },
        // Within one rank step (50 ms for the reference file) the listed order stands.
        { "ok:10:100|ok:20:110|", "1,2,3" },
        // A failure counts while it is among the last eight attempts, and for ten minutes at most.
        { "fail,7*ok:10:100|ok:10:100|", "2,3,1" },
        { "fail,8*ok:10:100|ok:10:100|", "1,2,3" },
        { "oldfail|fail|", "1,3,2" },
    };

    [Theory]
    [MemberData(nameof(RankCases))]
    public void Servers_are_ranked_by_recent_failures_then_speed_and_otherwise_keep_their_listed_order(string histories, string expected)
    {
        ProcessServices.ResetForTests();
        try
        {
            var now = Stopwatch.GetTimestamp();
            var perHost = histories.Split('|');
            for (var i = 0; i < Listed.Length; i++)
                Feed(ContentHostHealth.For(ContentHostHealth.HostOf(Listed[i]))!, perHost[i], now);
            var servers = Listed.ToList();

            ContentHostHealth.Rank(servers, url => url);

            Assert.Equal(expected, string.Join(",", servers.Select(url => url[^1])));
        }
        finally
        {
            ProcessServices.ResetForTests();
        }
    }

    [Theory]
    [InlineData("http://user:secret@cdn.example.com:8080/base/path?token=1", "http://cdn.example.com:8080")]
    [InlineData("@https://CDN.example.com/base", "https://cdn.example.com")]
    [InlineData("http://127.0.0.1:80/x", "http://127.0.0.1")]
    [InlineData("ftp://cdn.example.com/x", null)]
    [InlineData("not an address", null)]
    public void A_host_is_its_scheme_and_server_without_user_information_path_or_query(string url, string? expected) =>
        Assert.Equal(expected, ContentHostHealth.HostOf(url));

    public static TheoryData<string, int, int> FaultCases => new()
    {
        { "none", 0, 1 },
        { "Status404", 1, 0 },
        { "Refuse", 1, 0 },
        { "Stall", 1, 0 },
        { "CutShort", 1, 0 },
        { "DropMidBody", 1, 0 },
        { "StallMidBody", 1, 0 },
        // A short body announced as such looks whole to the client: only a digest check tells.
        { "Truncated", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(FaultCases))]
    public async Task A_download_counts_one_attempt_and_fails_its_host_when_no_whole_body_arrives(string fault, int failures, int completed)
    {
        using var device = new TestDevice();
        await using var network = await ServeOneFile(device, 300_000);
        if (fault != "none")
            network[0].Faults.ForAll().Always((Fault)typeof(Fault).GetField(fault)!.GetValue(null)!);
        ContentHostHealth.Enabled = true;
        var url = network[0].BaseUrl + "/file.bin";

        DownloadRun.Complete(device.Session, new FileDownloader(), url, Path.Combine(device.Root, "file.bin"));

        var figures = ContentHostHealth.Figures(url)!.Value;
        Assert.Equal((1L, (long)failures, (long)completed), (figures.Attempts, figures.Failures, figures.Completed));
        Assert.Equal(failures, figures.RecentFailures);
        if (completed == 1)
        {
            Assert.True(figures.Bytes > 0 && figures.BytesPerSecond > 0 && figures.MeanTimeToFirstByteMilliseconds >= 0, figures.ToString());
            Assert.True(figures.IsKnownGood);
        }
    }

    [Theory]
    [InlineData("Refuse")]
    [InlineData("Stall")]
    public async Task On_the_next_run_starts_with_the_server_that_delivered_and_every_run_logs_the_figures(string fault)
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 2);
        await using var logServer = await StartLogServer();
        net[0].Faults.ForAll().Always(fault == "Refuse" ? Fault.Refuse : Fault.Stall);
        ContentHostHealth.Enabled = true;

        var first = PatchNetwork.Outcomes(PatchNetwork.Run(device));
        Assert.Equal([(CdnFailed, net.UrlOf(0, "data/md5_patch.dat"), "-200"), (Success, "", "")], first);
        device.RunUntil(() => logServer.Log.Steps(PatchDownloader.HostHealthStep).Length == 2);
        var records = logServer.Log.Steps(PatchDownloader.HostHealthStep);
        var failing = Assert.Single(records, r => StepRecord.Value(r, "host") == net[0].BaseUrl);
        Assert.Equal(("1", "1", "1", "0"), (StepRecord.Value(failing, "attempts"), StepRecord.Value(failing, "failures"),
            StepRecord.Value(failing, "recent_failures"), StepRecord.Value(failing, "bytes")));
        var healthy = Assert.Single(records, r => StepRecord.Value(r, "host") == net[1].BaseUrl);
        Assert.Equal("0", StepRecord.Value(healthy, "failures"));
        // The list and the four files that differ from the package.
        Assert.Equal("5", StepRecord.Value(healthy, "attempts"));
        Assert.True(long.Parse(StepRecord.Value(healthy, "bytes")!) > 70_000);
        Assert.True(double.Parse(StepRecord.Value(healthy, "ttfb_ms")!, System.Globalization.CultureInfo.InvariantCulture) >= 0);

        // The patch is asked for again (its version file is gone): the failed server is not asked first.
        File.Delete(TestDevice.PatchData + "/version.txt");
        var asked = net[0].Requests.Count;
        Assert.Equal([(Success, "", "")], PatchNetwork.Outcomes(PatchNetwork.Run(device)));
        Assert.Equal(asked, net[0].Requests.Count);
        Assert.Contains("Cdn order by health:" + net[1].BaseUrl + "," + net[0].BaseUrl, device.Log.Text);
        device.RunUntil(() => logServer.Log.Steps(PatchDownloader.HostHealthStep).Length == 4 && ClientLogMgr.PendingPosts == 0);
        PatchNetwork.AssertPatched();
    }

    [Fact]
    public async Task Off_the_servers_keep_their_order_nothing_is_measured_and_nothing_more_is_logged()
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 2);
        await using var logServer = await StartLogServer();
        net[0].Faults.ForAll().Always(Fault.Refuse);
        var failedList = (CdnFailed, net.UrlOf(0, "data/md5_patch.dat"), "-200");

        Assert.Equal([failedList, (Success, "", "")], PatchNetwork.Outcomes(PatchNetwork.Run(device)));
        File.Delete(TestDevice.PatchData + "/version.txt");
        Assert.Equal([failedList, (Success, "", "")], PatchNetwork.Outcomes(PatchNetwork.Run(device)));

        Assert.Null(ContentHostHealth.Figures(net[0].BaseUrl));
        Assert.Null(ContentHostHealth.Figures(net[1].BaseUrl));
        Assert.DoesNotContain("Cdn order by health:", device.Log.Text);
        Assert.DoesNotContain("Cdn health:", device.Log.Text);
        // Records posted after the runs arrive after theirs would have.
        ClientLogMgr.Instance.SendStartStepLog("after_runs", 1);
        device.RunUntil(() => logServer.Log.Steps("after_runs").Length == 1 && ClientLogMgr.PendingPosts == 0);
        Assert.Empty(logServer.Log.Steps(PatchDownloader.HostHealthStep));
    }

    private static void Feed(HostFigures figures, string history, long now)
    {
        var frequency = Stopwatch.Frequency;
        foreach (var entry in history.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var star = entry.IndexOf('*');
            var times = star < 0 ? 1 : int.Parse(entry[..star]);
            var step = star < 0 ? entry : entry[(star + 1)..];
            for (var i = 0; i < times; i++)
            {
                figures.Started();
                if (step == "fail")
                {
                    figures.Failed(now);
                    continue;
                }
                if (step == "oldfail")
                {
                    figures.Failed(now - (long)TimeSpan.FromMinutes(11).TotalSeconds * frequency);
                    continue;
                }
                var parts = step.Split(':');
                figures.Responded(long.Parse(parts[1]) * frequency / 1000);
                figures.Completed(ContentHostHealth.ReferenceBytes, long.Parse(parts[2]) * frequency / 1000, now);
            }
        }
    }

    private static async Task<ContentNetwork> ServeOneFile(TestDevice device, int size)
    {
        var root = Path.Combine(device.Root, "served");
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, "file.bin"), Enumerable.Range(0, size).Select(i => (byte)i).ToArray());
        var network = new ContentNetwork(root);
        await network.StartAsync();
        // The test goes on on whichever thread the start finished on: that one drives the frames now.
        Platform.Engine.MainThread.Claim();
        return network;
    }

    private static async Task<LogServer> StartLogServer()
    {
        var log = new LogServerModule();
        var host = new LocalServerHost(0, [log]);
        await host.StartAsync();
        ClientLogMgr.Instance.LogServer = host.BaseUrl + LogServerModule.Path;
        return new LogServer(log, host);
    }

    private sealed record LogServer(LogServerModule Log, LocalServerHost Host) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Host.DisposeAsync();
    }
}
