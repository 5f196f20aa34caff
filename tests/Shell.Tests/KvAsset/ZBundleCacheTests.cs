/*
 * Runs ZBundleCache batches that copy packaged files into the device's cache folders, and checks
 * their results, failures, order and progress. A test prepares files, starts a batch with
 * CacheBundle or CacheStartFile, passing Record, and then advances frames, because the reports
 * arrive on ticks. Record collects them in _reports, which RunBatch watches for completion. The
 * cache and the manifest are shared singletons, so the device has to exist before a batch starts.
 */
using Assets.KvAsset.Runtime;
using Shell.Tests.Patch;

namespace Shell.Tests.KvAsset;

[Collection("Engine")]
public sealed class ZBundleCacheTests : IDisposable
{
    private readonly TestDevice _device = new();
    private readonly List<(bool Completed, float Progress)> _reports = new();

    public void Dispose() => _device.Dispose();

    private string PackageData => Path.Combine(_device.PackageDir, "assets/pack/android/data");

    private string PackageBundles => Path.Combine(_device.PackageDir, "assets/pack/android/bundle");

    private void Record(bool completed, float progress) => _reports.Add((completed, progress));

    /// <summary>
    /// The count check keeps the index from throwing while no report has come. The list is not
    /// cleared, so a second call after completion would return without waiting for a new batch.
    /// </summary>
    private void RunBatch() => _device.RunUntil(() => _reports.Count > 0 && _reports[^1].Completed);

    [Fact]
    public void A_batch_with_failing_copies_completes_logs_each_with_its_reason_and_counts_them()
    {
        foreach (var name in (ReadOnlySpan<string>)["run_package.dat", "version.txt", "md5_package.dat"])
            TestDevice.Write(Path.Combine(PackageData, name), "packaged " + name);
        TestDevice.Write(Path.Combine(PackageBundles, "fonts"), "font bundle");
        // Both bundles are marked for caching, but only fonts has a source file; ghost is there to
        // fail.
        ZBuildManifest.Instance.LoadText(
            "[{\"Name\":\"fonts\",\"File\":\"fonts\",\"Cache\":true},{\"Name\":\"ghost\",\"File\":\"ghost\",\"Cache\":true}]", false, null);

        ZBundleCache.Instance.CacheBundle(Record);
        RunBatch();

        Assert.Equal((true, 1f), _reports[^1]);
        Assert.Single(_reports, r => r.Completed);
        // Pairs each report with the one after it: progress may stand still but must not fall.
        Assert.All(_reports.Zip(_reports.Skip(1)), pair => Assert.True(pair.First.Progress <= pair.Second.Progress));
        Assert.Equal("packaged version.txt", File.ReadAllText(Path.Combine(TestDevice.CacheData, "version.txt")));
        Assert.Equal("font bundle", File.ReadAllText(Path.Combine(ZBundlePath.CacheBundlePath, "fonts")));
        string[] missing = ["md5_res.dat", "both_package.dat", "fight_package.dat", "outer_package.dat"];
        var failed = missing.Select(name => Path.Combine(TestDevice.CacheData, name)).Append(Path.Combine(ZBundlePath.CacheBundlePath, "ghost")).ToArray();
        // Equality also fixes the order of the failures: data files first, then the bundle.
        Assert.Equal(failed, ZBundleCache.Instance.FailedFiles);
        foreach (var file in failed)
        {
            Assert.Single(_device.Log.LinesWith("CacheFile Failed:" + file + ",Reason:"));
            Assert.False(File.Exists(file));
        }
        // The nine are seven data files and two bundles; the five failures are the four missing
        // data files and ghost.
        Assert.Single(_device.Log.LinesWith("Cache Batch Done,Total:9,Failed:5"));
        PatchNetwork.AssertNoTemporaryFiles(_device);
    }

    [Fact]
    public void Copies_start_with_the_batch_and_those_finished_ahead_are_taken_in_queue_order_in_one_tick()
    {
        foreach (var name in ZBundleCache.BundleDataFiles)
            TestDevice.Write(Path.Combine(PackageData, name), "packaged " + name);

        ZBundleCache.Instance.CacheBundle(Record);
        // The transfers of the first copies start with the batch, before its first tick; wait for them without a frame.
        var running = ZBundleCache.Instance.RunningTransfers.ToArray();
        // CopiesAhead caps how many transfers start with the batch; a batch with fewer files than
        // that starts them all.
        Assert.Equal(Math.Min(ZBundleCache.BundleDataFiles.Length, ZBundleCache.CopiesAhead), running.Length);
        Assert.Empty(_reports);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The wait sleeps instead of running frames, because a frame would tick the batch and
        // could take some copies before all of them had finished.
        while (!running.All(transfer => transfer.IsDone))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the copies did not finish");
            Thread.Sleep(1);
        }
        _device.Session.Frames(1);

        // The first tick reports the batch's start, then every copy that had finished, each in its turn.
        Assert.Equal(1 + running.Length, _reports.Count);
        RunBatch();
        // GetFileName keeps what follows the last separator of the log line, which leaves the bare
        // file name to compare with the queue.
        var taken = _device.Log.LinesWith("Now Cache File:").Select(line => Path.GetFileName(line)).ToArray();
        Assert.Equal(ZBundleCache.BundleDataFiles, taken);
        var progress = _reports.Select(r => r.Progress).ToArray();
        Assert.Equal(progress.Order(), progress);
        Assert.Equal((true, 1f), _reports[^1]);
        foreach (var name in ZBundleCache.BundleDataFiles)
            Assert.Equal("packaged " + name, File.ReadAllText(Path.Combine(TestDevice.CacheData, name)));
        PatchNetwork.AssertNoTemporaryFiles(_device);
    }

    [Fact]
    public void A_batch_with_nothing_to_copy_reports_completion_on_its_first_tick()
    {
        // With the targets already in the cache there is nothing to copy, so the batch's first
        // report is also its last.
        foreach (var name in ZBundleCache.StartDataFiles)
            TestDevice.Write(Path.Combine(TestDevice.CacheData, name), "already cached");

        ZBundleCache.Instance.CacheStartFile(Record);
        _device.Session.Frames(1);

        Assert.Equal([(true, 1f)], _reports);
        Assert.Equal(0, ZBundleCache.Instance.FailedCount);
    }

    [Fact]
    public void The_start_files_are_copied_from_the_package_into_the_cache_data_folder()
    {
        foreach (var name in ZBundleCache.StartDataFiles)
            TestDevice.Write(Path.Combine(PackageData, name), "packaged " + name);
        // A leftover temporary file beside the target must not block the copy, and the exact
        // listing below allows none to remain.
        TestDevice.Write(Path.Combine(TestDevice.CacheData, "manifest.dat.tmp"), "left by an interrupted copy");

        ZBundleCache.Instance.CacheStartFile(Record);
        RunBatch();

        // Sorting the expected names makes the comparison independent of their order in
        // StartDataFiles.
        Assert.Equal(ZBundleCache.StartDataFiles.Order(StringComparer.Ordinal), TestDevice.FilesBelow(TestDevice.CacheData));
        Assert.Equal("packaged manifest.dat", File.ReadAllText(Path.Combine(TestDevice.CacheData, "manifest.dat")));
        Assert.Equal(0, ZBundleCache.Instance.FailedCount);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("../../data/escape")]
    [InlineData("/tmp/escape")]
    [InlineData("a/../../escape")]
    public void A_name_that_would_leave_the_cache_folder_is_counted_as_failed_and_nothing_is_written(string name)
    {
        TestDevice.Write(Path.Combine(PackageBundles, "escape"), "outside");

        ZBundleCache.Instance.CacheStartFile(Record);
        // The name joins the batch that was just started, ahead of its first tick, so RunBatch
        // waits for it too.
        ZBundleCache.Instance.QueueCacheData(name, ZBundleCache.CacheTypeBundle);
        RunBatch();

        // Contains is used rather than equality because the start files were not packaged here and
        // fail in the same batch.
        Assert.Contains(name, ZBundleCache.Instance.FailedFiles);
        // A refused name is logged as it was given, whereas a failed copy is logged by its full
        // target path.
        Assert.Single(_device.Log.LinesWith("CacheFile Failed:" + name + ",Reason:refused name"));
        // The search covers the whole data folder, because names with ".." can climb above the
        // bundle cache folder.
        Assert.Empty(Directory.EnumerateFiles(_device.DataDir, "escape*", SearchOption.AllDirectories));
    }
}
