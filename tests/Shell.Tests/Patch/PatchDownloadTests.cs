/*
 * Runs whole patches against local servers, from fetching the list to recording the version.
 * PatchNetwork starts the servers and drives frames, and its Outcomes leaves out the progress
 * reports, so a test compares only hand-overs and the end result. A server failure with another
 * server left gives DownloadCdnFailed and the run goes on; with none left it gives
 * DownloadFinalFailed. The tests then check the patch folder, the recorded version, the log and
 * the requests each server saw. One test drives PatchRunWorker directly, and the last ones cover
 * the decision whether to patch at all.
 */
using Assets.Script.Patch;
using LocalServers;

namespace Shell.Tests.Patch;

/// <summary>
/// These tests rely on static state such as PatchDownloader.DownloadResult, StartupConfig.Instance
/// and VersionManager.Instance, so they must not overlap with other users of it; the shared
/// collection keeps them in sequence.
/// </summary>
[Collection("Engine")]
public sealed class PatchDownloadTests
{
    private const int Success = PatchDownloader.DownloadSuccess;
    private const int CdnFailed = PatchDownloader.DownloadCdnFailed;
    private const int FinalFailed = PatchDownloader.DownloadFinalFailed;
    private const int NoPatch = PatchDownloader.DownloadNoPatch;

    [Fact]
    public async Task A_first_install_downloads_every_changed_file_records_the_version_and_then_needs_no_patch()
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 1);

        var reports = PatchNetwork.Run(device);

        // A success carries an empty address and detail.
        Assert.Equal([(Success, "", "")], PatchNetwork.Outcomes(reports));
        PatchNetwork.AssertPatched();
        PatchNetwork.AssertNoTemporaryFiles(device);
        Assert.Equal(File.ReadAllText(Path.Combine(net.CdnRoot, "1.0.1/pack/android/data/md5_patch.dat")),
            File.ReadAllText(TestDevice.PatchData + "/md5_patch.dat"));
        // The unchanged file is left out of the total because it is never requested, as the
        // request count below confirms.
        var total = PatchNetwork.NewFiles.Where(f => f.Key != "data/same.dat").Sum(f => (long)f.Value.Length);
        Assert.Equal(total, PatchDownloader.DownloadResult.Total);
        Assert.Equal(total, PatchDownloader.DownloadResult.Current);
        // Progress never runs backwards and never passes the total.
        var progress = reports.Where(r => r.Result == PatchDownloader.DownloadProgress).ToArray();
        // At least one progress report is expected, and the first one carries the server's folder
        // address instead of a file's.
        Assert.NotEmpty(progress);
        Assert.Equal(net[0].BaseUrl + "/1.0.1/pack/android/", progress[0].Url);
        Assert.Equal(0, net[0].RequestCount(PatchNetwork.PathOf("data/same.dat")));

        // The recorded version now matches the configured one: nothing more to fetch.
        var requests = net[0].Requests.Count;
        Assert.Equal([(NoPatch, "", "")], PatchNetwork.Outcomes(PatchNetwork.Run(device)));
        // An equal count means the second run did not even ask for the list.
        Assert.Equal(requests, net[0].Requests.Count);
        PatchNetwork.AssertPatched();
    }

    [Fact]
    public async Task Files_come_in_ahead_of_the_frames_and_are_reported_in_list_order_on_the_main_thread()
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 1);
        var served = Path.Combine(net.CdnRoot, "1.0.1/pack/android");
        // The served list is extended with 60 small files and written back before the run, each
        // with a matching digest and size so that it passes the check.
        var list = new System.Text.StringBuilder(File.ReadAllText(Path.Combine(served, "data/md5_patch.dat")));
        const int extra = 60;
        for (var i = 0; i < extra; i++)
        {
            var text = "small file " + i;
            TestDevice.Write(Path.Combine(served, "data/many/f" + i + ".dat"), text);
            list.Append("data/many/f" + i + ".dat," + Md5Util.GetMd5(text).ToLowerInvariant() + "," + text.Length + "\n");
        }
        File.WriteAllText(Path.Combine(served, "data/md5_patch.dat"), list.ToString());

        // This one object is updated in place during the run, so the callback copies its values at
        // each report; reading it afterwards would give only the final state.
        var result = PatchDownloader.DownloadResult;
        var reports = new List<(int Result, long Current, bool OnMainThread)>();
        PatchDownloader.DownloadPatch(() => reports.Add((result.Result, result.Current, Platform.Engine.MainThread.IsMainThread)));
        var frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Any result other than progress ends the loop, and the assertion after it then requires
        // that result to be the success.
        while (reports.Count == 0 || reports[^1].Result == PatchDownloader.DownloadProgress)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the patch never completed");
            // Slow frames: a download that waited for a frame per file would need one frame for each.
            Thread.Sleep(30);
            device.Session.Frames(1);
            frames++;
        }

        Assert.Equal(Success, reports[^1].Result);
        Assert.All(reports, r => Assert.True(r.OnMainThread));
        var currents = reports.Select(r => r.Current).ToArray();
        // Sorting must change nothing, so the downloaded size never drops between reports.
        Assert.Equal(currents.Order(), currents);
        Assert.Equal(result.Total, currents[^1]);
        var files = PatchNetwork.PatchedFiles.Length - 2 + extra; // less the list and the version file
        // The 60 extra files alone put the limit at 30 frames or more, while handling one file per
        // frame would need at least 60.
        Assert.True(frames < files / 2, frames + " frames for " + files + " files");
        Assert.Equal(extra, TestDevice.FilesBelow(TestDevice.PatchRoot + "/data/many").Length);
        PatchNetwork.AssertNoTemporaryFiles(device);
        // Every file came over one kept-alive connection.
        var fileRequests = net[0].Requests.Where(r => !r.Path.EndsWith("/md5_patch.dat", StringComparison.Ordinal)).ToArray();
        // Equal counts mean one request per file, with no repeats.
        Assert.Equal(files, fileRequests.Length);
        Assert.Single(fileRequests.Select(r => r.ConnectionId).Distinct());
    }

    /// <summary>
    /// Calls the worker without running frames, standing in for a main thread that is slow to
    /// respond. Files and version must be on disk before TakePlan is called.
    /// </summary>
    [Fact]
    public async Task The_worker_fetches_and_records_the_listed_files_without_waiting_for_the_main_thread_to_take_its_plan()
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 1);
        // The worker reads the list from a local file, so a copy is placed outside the patch root,
        // where it cannot show up among the patched files.
        var listFile = Path.Combine(device.Root, "list.dat");
        File.Copy(Path.Combine(net.CdnRoot, "1.0.1/pack/android/data/md5_patch.dat"), listFile);
        var worker = new PatchRunWorker(PatchDownloader.FetchClient);
        try
        {
            // The delegate turns a list entry into its address, which leaves the choice of server
            // to the caller.
            worker.RequestPlan(listFile, data => net.UrlOf(0, data.Name), PatchNetwork.PatchVersion);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Recorded is polled because the worker signals the finished patch through it; the
            // time limit turns a stuck worker into a test failure.
            while (worker.Recorded == 0)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the files were not fetched");
                Thread.Sleep(1);
            }

            Assert.Equal(1, worker.Recorded);
            // The recorded list and version file are part of this set, so the worker wrote them as
            // well as the downloads.
            Assert.Equal(PatchNetwork.PatchedFiles, TestDevice.FilesBelow(TestDevice.PatchRoot));
            foreach (var name in PatchNetwork.PatchedFiles.Where(PatchNetwork.NewFiles.ContainsKey))
                Assert.Equal(PatchNetwork.NewFiles[name], File.ReadAllText(Path.Combine(TestDevice.PatchRoot, name)));
            Assert.Equal(PatchNetwork.PatchVersion, File.ReadAllText(TestDevice.PatchData + "/version.txt"));
            // The plan is still there for the main thread, with an outcome for each of its files, in order.
            var plan = worker.TakePlan();
            Assert.NotNull(plan);
            var indexes = new List<int>();
            // TryTake returns false once the outcomes are used up. Their indexes must run 0, 1, 2
            // and so on up to the last entry of the plan.
            while (worker.TryTake(out var outcome))
            {
                Assert.Equal(PatchFetchStatus.Stored, outcome.Status);
                indexes.Add(outcome.Index);
            }
            Assert.Equal(Enumerable.Range(0, plan.Entries.Length), indexes);
        }
        finally
        {
            // Waits for the worker to end before the device and network are disposed, since it
            // uses their folders and servers.
            worker.Stop(wait: true);
        }
    }

    [Fact]
    public async Task A_retry_after_a_final_failure_fetches_only_what_is_still_missing()
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 1);
        // Only the first request for this archive fails, so the second run can succeed on the same
        // server.
        net[0].Faults.For(PatchNetwork.PathOf("data/run0.a")).FirstRequests(1, Fault.Status500);

        Assert.Equal(FinalFailed, PatchNetwork.Outcomes(PatchNetwork.Run(device))[^1].Result);
        Assert.False(File.Exists(TestDevice.PatchData + "/version.txt"));
        PatchNetwork.AssertNoTemporaryFiles(device);

        Assert.Equal([(Success, "", "")], PatchNetwork.Outcomes(PatchNetwork.Run(device)));
        PatchNetwork.AssertPatched();
        // One request over both runs shows that a file stored before the failure is kept and found
        // current by the retry, while the failed archive is asked for twice.
        Assert.Equal(1, net[0].RequestCount(PatchNetwork.PathOf("data/added.dat")));
        Assert.Equal(2, net[0].RequestCount(PatchNetwork.PathOf("data/run0.a")));
    }

    /// <summary>
    /// Faults are listed by field name, so each case shows up readably in the test results; the
    /// test looks the field up again by reflection.
    /// </summary>
    public static TheoryData<string, string> FirstServerFaults => new()
    {
        // fault, path it hits (a file, or the list)
        { nameof(Fault.Refuse), "data/md5_patch.dat" },
        { nameof(Fault.Status404), "data/md5_patch.dat" },
        { nameof(Fault.Stall), "data/md5_patch.dat" }, // nothing answered: the response time-out
        { nameof(Fault.Status404), "data/added.dat" },
        { nameof(Fault.Status500), "bundle/ui/main.bundle" },
        { nameof(Fault.CutShort), "bundle/ui/main.bundle" },
        { nameof(Fault.DropMidBody), "bundle/ui/main.bundle" },
        { nameof(Fault.StallMidBody), "bundle/ui/main.bundle" }, // half a body, then silence: the read time-out
        { nameof(Fault.Truncated), "data/changed.dat" }, // a complete-looking short body: only the digest tells
        { nameof(Fault.WrongBytes), "data/changed.dat" },
    };

    [Theory]
    [MemberData(nameof(FirstServerFaults))]
    public async Task A_failing_first_server_hands_over_to_the_next_and_the_patch_completes(string faultName, string name)
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 2);
        // GetField finds public static fields only, so a fault made by a method call, such as
        // Fault.Status(204), cannot be listed in the table.
        var fault = (Fault)typeof(Fault).GetField(faultName)!.GetValue(null)!;
        net[0].Faults.For(PatchNetwork.PathOf(name)).Always(fault);

        var outcomes = PatchNetwork.Outcomes(PatchNetwork.Run(device));

        // For these two kinds the transfer itself succeeds and only the digest is wrong, so the
        // detail is "0"; the other faults here fail the request and give "-200".
        var digestFault = fault.Kind is FaultKind.Truncated or FaultKind.WrongBytes;
        var detail = digestFault ? "0" : "-200";
        // The hand-over is reported once with the address that failed, and the run then finishes
        // on the second server.
        Assert.Equal([(CdnFailed, net.UrlOf(0, name), detail), (Success, "", "")], outcomes);
        PatchNetwork.AssertPatched();
        PatchNetwork.AssertNoTemporaryFiles(device);
        // After the switch the first server is asked for nothing more.
        var lastOnFirst = net[0].Requests[^1].Path;
        // If the run went back to the first server for a later file, that file's path would be the
        // last one here.
        Assert.Equal(PatchNetwork.PathOf(name), lastOnFirst);
    }

    [Fact]
    public async Task When_every_server_fails_the_run_ends_in_a_final_failure_without_recording_anything()
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 2);
        // The servers fail in different ways, a refused connection and a 404, yet both are
        // reported with the same detail.
        net[0].Faults.ForAll().Always(Fault.Refuse);
        net[1].Faults.ForAll().Always(Fault.Status404);

        var outcomes = PatchNetwork.Outcomes(PatchNetwork.Run(device));

        var list = "data/md5_patch.dat";
        // The first failure still has a server to turn to and is a hand-over; the second has none
        // and ends the run.
        Assert.Equal([(CdnFailed, net.UrlOf(0, list), "-200"), (FinalFailed, net.UrlOf(1, list), "-200")], outcomes);
        // The temporary folder is checked too, so a failed list download leaves no partial file
        // behind.
        Assert.Empty(TestDevice.FilesBelow(TestDevice.PatchRoot));
        Assert.Empty(TestDevice.FilesBelow(TestDevice.Temp));
        Assert.Equal(VersionManager.DefaultDataVersion, VersionManager.Instance.PatchVersion);
        Assert.Single(device.Log.LinesWith("Download patch md5 failed,url:" + net.UrlOf(1, list) + ",code:-200"));
    }

    [Fact]
    public async Task A_wrong_digest_from_the_only_server_fails_and_never_replaces_the_file_in_place()
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 1);
        // An existing file makes a premature replacement visible: the bad bytes must be rejected
        // before anything moves to the final name.
        TestDevice.Write(TestDevice.PatchRoot + "/data/changed.dat", "from an earlier patch");
        net[0].Faults.For(PatchNetwork.PathOf("data/changed.dat")).Always(Fault.WrongBytes);

        var outcomes = PatchNetwork.Outcomes(PatchNetwork.Run(device));

        Assert.Equal([(FinalFailed, net.UrlOf(0, "data/changed.dat"), "0")], outcomes);
        Assert.Equal("from an earlier patch", File.ReadAllText(TestDevice.PatchRoot + "/data/changed.dat"));
        // Files stored before the failure remain, and those listed after it are missing. The list
        // and the version are missing as well, because they are recorded only when the patch is
        // complete.
        Assert.Equal(["bundle/ui/main.bundle", "data/added.dat", "data/changed.dat"], TestDevice.FilesBelow(TestDevice.PatchRoot));
        Assert.Single(device.Log.LinesWith("Download patch file:data/changed.dat,md5:"));
        PatchNetwork.AssertNoTemporaryFiles(device);
    }

    [Fact]
    public async Task A_remote_list_with_names_outside_the_patch_root_is_refused_and_touches_nothing()
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 1);
        // The victim lies inside the device's data folder but outside the patch root, so a list
        // name that climbs out could reach it.
        var victim = Path.Combine(device.DataDir, "victim.dat");
        TestDevice.Write(victim, "keep");
        var served = Path.Combine(net.CdnRoot, "1.0.1/pack/android");
        TestDevice.Write(Path.Combine(served, "data/ok.dat"), "ok");
        // Digest and size fit the text, so a line can be refused only because of its name.
        string Line(string name, string text, string rest = "") =>
            name + "," + Md5Util.GetMd5(text).ToLowerInvariant() + "," + text.Length + rest + "\n";
        // Five of the six names are refused: climbing paths with and without the drop mark, an
        // absolute path, a climb hidden behind "data/", and an empty folder name. Only data/ok.dat
        // is valid.
        TestDevice.Write(Path.Combine(served, "data/md5_patch.dat"),
            Line("../../victim.dat", "evil") +
            Line("../../victim.dat", "evil", ",,,1") +
            Line(victim, "evil") +
            Line("data/../../../victim.dat", "evil") +
            Line("data//ok2.dat", "evil") +
            Line("data/ok.dat", "ok"));

        var outcomes = PatchNetwork.Outcomes(PatchNetwork.Run(device));

        // One refused line rejects the whole list. GetNeedDownloadData on its own skips such
        // lines, but the download run does not accept a list that has any.
        Assert.Equal([(FinalFailed, net.UrlOf(0, "data/md5_patch.dat"), "-203")], outcomes);
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Empty(TestDevice.FilesBelow(TestDevice.PatchRoot));
        Assert.Equal(5, device.Log.LinesWith("Patch list line refused").Length);
        // The list is the only request, so even the valid file was not fetched.
        Assert.Equal([PatchNetwork.PathOf("data/md5_patch.dat")], net[0].Requests.Select(r => r.Path));
        PatchNetwork.AssertNoTemporaryFiles(device);
    }

    /// <summary>
    /// Each entry pairs a label with the body served as the list. In the repeated-key case
    /// data/a.dat and data/a.a collide because an archive ending in ".a" unpacks to the same name
    /// ending in ".dat".
    /// </summary>
    public static TheoryData<string, string> BodiesThatAreNoPatchList => new()
    {
        { "an error page", "<html><body>502 Bad Gateway</body></html>\n" },
        { "lines too short to be entries", "data/a.dat,0123\nhello\n" },
        { "a list with one refused line", "data/a.dat,0123,12\ndata/b.dat,4567,many\n" },
        { "a list with a repeated key", "data/a.dat,0123,12\ndata/a.a,4567,3\n" },
        { "bytes that are not UTF-8", "data/a.dat,0123,12\n\uFFFD" },
    };

    [Theory]
    [MemberData(nameof(BodiesThatAreNoPatchList))]
    public async Task A_body_that_is_no_patch_list_is_a_failed_list_download_and_records_nothing(string what, string body)
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 1);
        // U+FFFD takes three bytes in UTF-8, and those are swapped for a single 0xFF. The last
        // case thus goes from 19 + 3 = 22 bytes to 19 + 1 = 20.
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        // The replacement character stands for a lone byte that no UTF-8 text holds.
        if (body.EndsWith('\uFFFD'))
            bytes = [.. bytes[..^3], 0xFF];
        File.WriteAllBytes(Path.Combine(net.CdnRoot, "1.0.1/pack/android/data/md5_patch.dat"), bytes);

        var outcomes = PatchNetwork.Outcomes(PatchNetwork.Run(device));

        var list = net.UrlOf(0, "data/md5_patch.dat");
        // The server answered normally, so the code is -203 for refused content and not the -200
        // of a failed request.
        Assert.Equal([(FinalFailed, list, "-203")], outcomes);
        Assert.Single(device.Log.LinesWith("Download patch md5 failed,url:" + list + ",code:-203"));
        // The refusal is logged separately from the failed download, each exactly once for this
        // address.
        Assert.Single(device.Log.LinesWith("Patch list refused,url:" + list));
        Assert.Empty(TestDevice.FilesBelow(TestDevice.PatchRoot));
        Assert.Equal(VersionManager.DefaultDataVersion, VersionManager.Instance.PatchVersion);
        // The label is not used by the test steps; it only tells the cases apart in the results.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public async Task A_corrupted_list_hands_over_to_the_next_server_and_the_list_is_kept_byte_for_byte()
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 2);
        var served = Path.Combine(net.CdnRoot, "1.0.1/pack/android/data/md5_patch.dat");
        // A byte order mark and carriage returns: read past, and kept as they came.
        var received = (byte[])[0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(served).Replace("\n", "\r\n"))];
        // Both servers deliver this same file; the fault below corrupts it only on the way out of
        // the first one.
        File.WriteAllBytes(served, received);
        net[0].Faults.For(PatchNetwork.PathOf("data/md5_patch.dat")).Always(Fault.WrongBytes);

        var outcomes = PatchNetwork.Outcomes(PatchNetwork.Run(device));

        // A corrupted list has no digest to fail against, so it is caught by its content, hence
        // -203 and not the "0" of a data file.
        Assert.Equal([(CdnFailed, net.UrlOf(0, "data/md5_patch.dat"), "-203"), (Success, "", "")], outcomes);
        PatchNetwork.AssertPatched();
        // Comparing bytes and not text shows that the byte order mark and line endings were not
        // normalised when the list was stored.
        Assert.Equal(received, File.ReadAllBytes(TestDevice.PatchData + "/md5_patch.dat"));
    }

    [Fact]
    public async Task An_empty_list_finishes_the_patch_with_nothing_to_download()
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 1);
        // Zero bytes make a valid list without entries, unlike the malformed bodies above, which
        // are refused.
        File.WriteAllBytes(Path.Combine(net.CdnRoot, "1.0.1/pack/android/data/md5_patch.dat"), []);

        Assert.Equal([(Success, "", "")], PatchNetwork.Outcomes(PatchNetwork.Run(device)));
        // The list and version are still recorded, so the next start sees this version as
        // installed.
        Assert.Equal(["data/md5_patch.dat", "data/version.txt"], TestDevice.FilesBelow(TestDevice.PatchRoot));
        Assert.Equal(PatchNetwork.PatchVersion, VersionManager.Instance.PatchVersion);
    }

    /// <summary>
    /// A null local version means no version file is written. Equal and newer local versions both
    /// give false, so a patch is never rolled back to an older one.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", null, true)] // no local version file: download
    [InlineData("1.0.1", "1.0.0", true)]
    [InlineData("1.0.1", "1.0.1", false)]
    [InlineData("1.0.1", "1.0.2", false)]
    [InlineData("2.0.1", "1.0.0", false)] // another package version
    [InlineData("", "1.0.0", false)] // no patch version configured
    [InlineData("../1.0.1", "1.0.0", false)] // a version that cannot be one folder of an address
    public void The_patch_is_needed_only_for_a_newer_version_of_the_same_package(string patchVersion, string? local, bool needed)
    {
        using var device = new TestDevice();
        // A local start skips patching, so it is switched off to let the version comparison
        // decide.
        Assets.Script.Start.StartupConfig.Instance.IsLocalStart = false;
        // For an empty version the key is left out altogether, and an unrelated item is set in its
        // place.
        Assets.Script.Start.StartupConfig.Instance.SetItemsForTests(patchVersion.Length > 0 ? "patch_version=" + patchVersion : "x=1");
        if (local != null)
            TestDevice.Write(TestDevice.CacheData + "/version.txt", local);

        Assert.Equal(needed, PatchDownloader.IsNeedDownloadPatch());
    }

    [Fact]
    public void Without_servers_or_with_a_local_start_the_run_ends_at_once()
    {
        using var device = new TestDevice();
        var result = PatchDownloader.DownloadResult;
        var seen = new List<(int, string)>();
        // The test device begins as a local start. No frame runs before the assertion, so the
        // callback must be made inside the DownloadPatch call itself.
        PatchDownloader.DownloadPatch(() => seen.Add((result.Result, result.Detail)));
        Assert.Equal([(NoPatch, "")], seen);
        Assert.Single(device.Log.LinesWith("LocalStart ignore patch download"));

        Assets.Script.Start.StartupConfig.Instance.IsLocalStart = false;
        // A patch version is configured but no server, so a patch is due with nowhere to get it
        // from.
        Assets.Script.Start.StartupConfig.Instance.SetItemsForTests("patch_version=1.0.1");
        seen.Clear();
        PatchDownloader.DownloadPatch(() => seen.Add((result.Result, result.Detail)));
        // The missing servers have their own detail, -202, and the failure is again reported
        // before DownloadPatch returns.
        Assert.Equal([(FinalFailed, "-202")], seen);
        Assert.Single(device.Log.LinesWith("Download Patch,No CDN"));
    }
}
