/*
 * Exercises bundle downloading end to end: the shared downloader instance fetches from local
 * content servers and writes below a temporary device folder. A test starts a DownloadDevice, puts
 * content or faults on its servers, calls Download with Record as the callback, and then pumps
 * RunUntil until the downloader is idle or a report has arrived. Record gathers the reports in one
 * list, and States reduces that list to final outcomes, so progress reports do not disturb the
 * assertions. Request counts on the servers show which server was asked and how often. The
 * downloader is shared, so each test drains its queue before it ends.
 */
using Assets.KvAsset.Runtime;
using Assets.Script.Patch;
using LocalServers;
using Shell.Tests.Patch;

namespace Shell.Tests.KvAsset;

[Collection("Engine")]
public sealed class ZBundleDownloaderTests
{
    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why the disk checks spell out the
    /// full name.
    /// </summary>
    private const string File = "gallery/audio.bundle";

    // Several read buffers long, and not one repeated byte pattern, so a cut or a flipped byte shows.
    private static readonly byte[] Bytes = Enumerable.Range(0, 20_000).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    /// <summary>
    /// Must stay below Bytes: static initialisers run in textual order, so placed above it this
    /// would hash a null array.
    /// </summary>
    private static readonly string UpperMd5 = Md5Util.GetMd5(Bytes);

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so the list starts empty every time.
    /// </summary>
    private readonly List<(string Name, int State, long Current, long Total)> _reports = new();

    private static ZBundleDownloader Downloader => ZBundleDownloader.Instance;

    private void Record(string name, int state, long current, long total) => _reports.Add((name, state, current, total));

    /// <summary>
    /// Separates an outcome from a progress report; how many progress reports arrive depends on
    /// timing, so tests do not count them.
    /// </summary>
    private static bool IsFinal(int state) => state is ZBundleDefine.DownloadStateSuccess or ZBundleDefine.DownloadStateFail;

    private int[] States => _reports.Select(r => r.State).Where(IsFinal).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_missing_bundle_is_fetched_from_its_content_server_path_checked_and_put_in_place(bool isInPatch)
    {
        // One server only, so a single request count covers the whole network.
        await using var device = await DownloadDevice.StartAsync(1);
        if (isInPatch)
            device.ServePatch(File, Bytes);
        else
            device.ServeSplit(File, Bytes);
        // Patch and split bundles have different server paths and different local roots; both must
        // match isInPatch or the request misses the content.
        var target = isInPatch ? Path.Combine(ZBundlePath.PatchBundlePath, File) : DownloadDevice.SplitTarget(File);

        // The manifest's MD5 may be in either case.
        Downloader.Download("gallery_audio", File, target, Bytes.Length, 4, isInPatch, UpperMd5, Record);
        device.RunUntil(() => Downloader.DownloadCount == 0);

        Assert.Equal([ZBundleDefine.DownloadStateSuccess], States);
        Assert.Equal(("gallery_audio", ZBundleDefine.DownloadStateSuccess, (long)Bytes.Length, (long)Bytes.Length), _reports[^1]);
        Assert.Equal(Bytes, System.IO.File.ReadAllBytes(target));
        // Checks the path as well as the count: a request to the other kind's path would leave
        // this at 0.
        Assert.Equal(1, device.Network[0].RequestCount(isInPatch ? DownloadDevice.PatchPath(File) : DownloadDevice.SplitPath(File)));
        PatchNetwork.AssertNoTemporaryFiles(device.Device);

        // Present now: a second request succeeds without asking the network.
        Downloader.Download("gallery_audio", File, target, Bytes.Length, 4, isInPatch, UpperMd5, Record);
        device.RunUntil(() => Downloader.DownloadCount == 0);
        Assert.Equal([ZBundleDefine.DownloadStateSuccess, ZBundleDefine.DownloadStateSuccess], States);
        // Counts over both calls and all paths, so the second Download added no request.
        Assert.Single(device.Network[0].Requests);
    }

    [Theory]
    [InlineData(nameof(Fault.WrongBytes))]
    [InlineData(nameof(Fault.Truncated))]
    [InlineData(nameof(Fault.CutShort))]
    [InlineData(nameof(Fault.Status404))]
    [InlineData(nameof(Fault.Refuse))]
    public async Task A_bad_try_is_reported_and_the_next_content_server_serves_the_bundle(string faultName)
    {
        await using var device = await DownloadDevice.StartAsync(2);
        device.ServeSplit(File, Bytes);
        // Only the first server misbehaves, and it does so on every request; success therefore has
        // to come from the second one.
        device.Network[0].Faults.ForAll().Always(FaultNamed(faultName));
        var target = DownloadDevice.SplitTarget(File);

        // The size is left to the server, so only the MD5 catches a short body of a consistent length.
        Downloader.Download("gallery_audio", File, target, 0, 4, false, UpperMd5.ToLowerInvariant(), Record);
        device.RunUntil(() => Downloader.DownloadCount == 0);

        // The first try's failure ends a bundle load; the later success starts it again.
        Assert.Equal([ZBundleDefine.DownloadStateFail, ZBundleDefine.DownloadStateSuccess], States);
        Assert.Equal(Bytes, System.IO.File.ReadAllBytes(target));
        Assert.Equal(1, device.Network[1].RequestCount(DownloadDevice.SplitPath(File)));
        // UrlRes has moved on to the server that worked and is not left at the one that failed.
        Assert.StartsWith(device.Network[1].BaseUrl, Downloader.UrlRes);
        PatchNetwork.AssertNoTemporaryFiles(device.Device);
    }

    [Fact]
    public async Task A_requester_that_joins_after_the_first_try_still_hears_the_final_failure()
    {
        // Both servers fail, with different statuses, so there is a first failure to join after
        // and a final one to hear.
        await using var device = await DownloadDevice.StartAsync(2);
        device.Network[0].Faults.ForAll().Always(Fault.Status404);
        device.Network[1].Faults.ForAll().Always(Fault.Status500);
        var target = DownloadDevice.SplitTarget(File);
        var joined = new List<(string Name, int State, long Current, long Total)>();
        var first = (string name, int state, long current, long total) =>
        {
            // Recording comes first, so the count below already includes this report: it is 1 at
            // the first failure, which is the only moment the second requester joins.
            Record(name, state, current, total);
            // A second load of the bundle asks for it while its retry is pending.
            if (state == ZBundleDefine.DownloadStateFail && joined.Count == 0 && _reports.Count(r => IsFinal(r.State)) == 1)
                Downloader.Download(name, File, target, 0, 2, false, UpperMd5, (n, s, c, t) => joined.Add((n, s, c, t)));
        };

        Downloader.Download("gallery_audio", File, target, 0, 2, false, UpperMd5, first);
        device.RunUntil(() => Downloader.DownloadCount == 0);

        // The first requester hears one failure, from the first try. The final failure goes to the
        // one that joined later, so neither is left waiting or told twice.
        Assert.Equal([ZBundleDefine.DownloadStateFail], States);
        Assert.Equal([ZBundleDefine.DownloadStateFail], joined.Select(r => r.State));
        Assert.Single(device.Network[0].Requests);
        Assert.Single(device.Network[1].Requests);
        Assert.False(System.IO.File.Exists(target));
        PatchNetwork.AssertNoTemporaryFiles(device.Device);
    }

    /// <summary>
    /// The body is 20,000 bytes. A given size of 0 sets no expectation, 20,000 agrees, and 19,999
    /// is one byte off and must fail.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(20_000, true)]
    [InlineData(19_999, false)]
    public async Task A_body_of_unknown_length_is_checked_against_the_given_size_only(long givenSize, bool succeeds)
    {
        await using var device = await DownloadDevice.StartAsync(1);
        device.ServeSplit(File, Bytes);
        // Serves the same content folder in chunks, so the response carries no length. It is
        // disposed before the device, as await using unwinds in reverse order.
        await using var chunked = new LocalServerHost(0, [new ChunkedContentModule(device.CdnRoot)]);
        await chunked.StartAsync();
        // Replaces the server list, so the download goes to the chunked host and not to the
        // device's own server.
        device.UseServers([chunked.BaseUrl]);
        var target = DownloadDevice.SplitTarget(File);

        Downloader.Download("gallery_audio", File, target, givenSize, 1, false, string.Empty, Record);
        device.RunUntil(() => Downloader.DownloadCount == 0);

        // With no length from the server, the reported total is the given size, even when that is
        // 0.
        Assert.Equal(givenSize, _reports[^1].Total);
        Assert.Equal([succeeds ? ZBundleDefine.DownloadStateSuccess : ZBundleDefine.DownloadStateFail], States);
        Assert.Equal(succeeds, System.IO.File.Exists(target));
        PatchNetwork.AssertNoTemporaryFiles(device.Device);
    }

    /// <summary>
    /// Each row has one bad part: a name that climbs out, a rooted name, or a good name with a
    /// target outside the device folder.
    /// </summary>
    [Theory]
    [InlineData("../escape.bundle", false)]
    [InlineData("/etc/escape.bundle", false)]
    [InlineData("gallery/audio.bundle", true)]
    public async Task A_download_that_would_write_outside_the_device_folder_fails_without_a_request(string file, bool targetOutside)
    {
        await using var device = await DownloadDevice.StartAsync(1);
        device.ServeSplit(File, Bytes);
        // In the last row the bundle is really served, so only the target can be the cause of the
        // failure.
        var target = targetOutside ? Path.Combine(device.Device.Root, "outside.bundle") : DownloadDevice.SplitTarget("escape.bundle");

        Downloader.Download("escape", file, target, 0, 4, false, string.Empty, Record);
        // Waits for a report instead of an empty queue, so the callback has certainly run before
        // States is read.
        device.RunUntil(() => _reports.Count > 0);

        Assert.Equal([ZBundleDefine.DownloadStateFail], States);
        Assert.Empty(device.Network[0].Requests);
        Assert.False(System.IO.File.Exists(target));
        Assert.Equal(0, Downloader.DownloadCount);
    }

    [Fact]
    public async Task A_fourth_download_waits_for_a_free_worker_and_then_runs()
    {
        await using var device = await DownloadDevice.StartAsync(1);
        for (var i = 0; i < 4; i++)
            device.ServeSplit("b" + i + ".bundle", Bytes);
        // Slows the transfers so that the workers are still busy when FindIdleThread is asked
        // below; unthrottled, one might already be free.
        device.Network.SetRateLimit(40_000);

        for (var i = 0; i < 4; i++)
            Downloader.Download("b" + i, "b" + i + ".bundle", DownloadDevice.SplitTarget("b" + i + ".bundle"), Bytes.Length, 4, false, UpperMd5, Record);
        // -1 means that no worker is idle, so one of the four requests has to wait.
        Assert.Equal(-1, Downloader.FindIdleThread());
        device.RunUntil(() => Downloader.DownloadCount == 0);

        Assert.Equal(4, States.Count(s => s == ZBundleDefine.DownloadStateSuccess));
        // The last one requested also finishes last, which shows it was queued and not dropped or
        // run ahead.
        Assert.Equal("b3", _reports.Last(r => r.State == ZBundleDefine.DownloadStateSuccess).Name);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes field names and this turns them
    /// into Fault objects. A name that is not a public field of Fault throws here.
    /// </summary>
    private static Fault FaultNamed(string name) =>
        (Fault)typeof(Fault).GetField(name)!.GetValue(null)!;
}
