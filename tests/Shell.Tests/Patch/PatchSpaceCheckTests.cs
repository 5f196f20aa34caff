/*
 * Tests the free-space check at three levels: the margin formula alone, a whole download against a
 * local content server, and the boot's message box with its retry. The two tests that download set
 * DriveSpace.Override and PatchSpaceCheck.Enabled after PatchNetwork.StartAsync and before the run
 * begins, so the run sees both. Expected figures are computed from PatchNetwork's file tables and
 * follow them when they change. The reading, the switch and the language are static state, so the
 * tests that change the language put it back in a finally block, and the "Engine" collection keeps
 * its tests from running in parallel with each other.
 */
using Assets.KvAsset.Runtime;
using Assets.Script.Config;
using Assets.Script.Data;
using Assets.Script.Patch;
using Assets.Script.Start;
using ContentBuilder;
using Platform.IO;
using Platform.Ui;
using Shell.Tests.Start;

namespace Shell.Tests.Patch;

/// <summary>
/// The room check before a patch's files are fetched, with the free space given by the platform's seam:
/// where the boundary lies, what a short run fetches and reports, and the boot's box that asks for room
/// and retries.
/// </summary>
[Collection("Engine")]
public sealed class PatchSpaceCheckTests
{
    // The files of the new version that differ from the package.
    private static readonly long PatchBytes = PatchNetwork.NewFiles.Where(f => f.Key != "data/same.dat").Sum(f => (long)f.Value.Length);

    /// <summary>
    /// With nothing to fetch the fixed 16 MiB is still required. One byte over 200 MiB needs two
    /// bytes more than 220 MiB: the extra byte itself, and the tenth rounded up from 20,971,520.1
    /// to 20,971,521.
    /// </summary>
    [Theory]
    [InlineData(0L, 16L * 1024 * 1024)]
    [InlineData(1000L, 16L * 1024 * 1024 + 1000)]
    // From 160 MiB on the tenth is larger than the fixed margin; a part of a byte counts whole.
    [InlineData(200L * 1024 * 1024, 220L * 1024 * 1024)]
    [InlineData(200L * 1024 * 1024 + 1, 220L * 1024 * 1024 + 2)]
    public void The_margin_is_a_tenth_of_the_files_or_16_MiB_whichever_is_larger(long files, long required) =>
        Assert.Equal(required, PatchSpaceCheck.RequiredBytes(files));

    /// <summary>
    /// The offset is added to the required figure, so -1 is one byte short and 0 is an exact fit,
    /// which must pass.
    /// </summary>
    [Theory]
    [InlineData(true, -1L, PatchDownloader.DownloadNoSpace)]
    [InlineData(true, 0L, PatchDownloader.DownloadSuccess)]
    // Off, a disk reported as full is not even asked.
    [InlineData(false, long.MinValue, PatchDownloader.DownloadSuccess)]
    public async Task A_run_that_does_not_fit_fetches_only_the_list_and_reports_what_it_needs(bool check, long offset, int expected)
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 1);
        // PatchBytes counts characters, which equal bytes because the texts are ASCII: 16 + 12 +
        // 39 + 70,000 = 70,067. That is far below 160 MiB, so the fixed margin applies and
        // 16,847,283 bytes are required.
        var required = PatchSpaceCheck.RequiredBytes(PatchBytes);
        // long.MinValue is a marker, not an offset: it stands for a disk with zero bytes free.
        var free = offset == long.MinValue ? 0 : required + offset;
        var asked = 0;
        DriveSpace.Override = _ =>
        {
            // The atomic increment keeps the count right whichever thread asks for the free space.
            Interlocked.Increment(ref asked);
            return free;
        };
        PatchSpaceCheck.Enabled = check;

        var outcomes = PatchNetwork.Outcomes(PatchNetwork.Run(device));

        // One reading covers the whole run, not one per file; with the check off the count must
        // stay at zero.
        Assert.Equal(check ? 1 : 0, asked);
        if (expected == PatchDownloader.DownloadSuccess)
        {
            Assert.Equal([(expected, "", "")], outcomes);
            Assert.Null(PatchDownloader.SpaceShortfall);
            PatchNetwork.AssertPatched();
            return;
        }
        // The report's detail carries both figures as "required,free" in bytes, and SpaceShortfall
        // holds the same pair as numbers.
        Assert.Equal([(expected, "", required + "," + free)], outcomes);
        Assert.Equal(new PatchSpaceShortfall(required, free), PatchDownloader.SpaceShortfall);
        Assert.Single(device.Log.LinesWith("Patch needs more storage space,required:" + required + ",free:" + free));
        // The list has to be fetched before the check, because the sizes come from it. No other
        // request may reach the server, and the list itself must not stay behind in the patch
        // folder.
        Assert.Equal([PatchNetwork.PathOf("data/md5_patch.dat")], net[0].Requests.Select(r => r.Path));
        Assert.Empty(TestDevice.FilesBelow(TestDevice.PatchRoot));
        PatchNetwork.AssertNoTemporaryFiles(device);
    }

    /// <summary>
    /// With the check on, the path is box, retry without room, box again, retry with room, patched.
    /// With it off, the same low reading must not stop the download or show a box.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_boot_asks_for_room_with_the_figures_and_its_retry_goes_on_once_there_is_room(bool check)
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 1);
        Platform.Engine.MainThread.Claim();
        var language = GameSetting.LangShortName;
        try
        {
            LoadDemoLanguageTables();
            StartViewFixture.AddPackage(StartViewFixture.FullPackage);
            UiFonts.Register(StartViewFixture.Font, "Body");
            UiFonts.DefaultFontName = "Body";
            // The odd 123 bytes show that the free figure is rounded down: the text must say 5 MB.
            long free = 5L * 1024 * 1024 + 123;
            // The lambda captures the variable, not its present value, so assigning free further
            // down changes what the next retry reads.
            DriveSpace.Override = _ => free;
            PatchSpaceCheck.Enabled = check;
            var boot = new StartLoadingCtrl();

            boot.DownloadPatch();

            // The version is taken on the main thread once the patch is complete.
            static bool Patched() => VersionManager.Instance.PatchVersion == PatchNetwork.PatchVersion;
            var box = StartLoadingView.Instance.MessageView;
            // Waiting for either outcome lets both cases end here; a box shown by mistake then
            // fails on the assertion below instead of hanging the wait.
            device.RunUntil(() => box.IsShown || Patched());
            if (!check)
            {
                Assert.False(box.IsShown);
                PatchNetwork.AssertPatched();
                return;
            }
            var boxView = StartViewFixture.Child<UiComponent>(Assert.IsType<UiComponent>(Assert.Single(UiRoot.Instance.Children)), "n11");
            var required = PatchSpaceCheck.RequiredBytes(PatchBytes);
            // Rounds the need up to whole megabytes, so the player is never told a figure that is
            // too small: 16,847,283 bytes become 17 MB.
            var requiredMegabytes = (required + 1024 * 1024 - 1) / (1024 * 1024);
            Assert.Equal("Not enough storage space: the update needs " + requiredMegabytes + " MB, 5 MB are free. Free some space and try again.",
                StartViewFixture.Child<UiText>(boxView, "n66").Text);
            var retry = StartViewFixture.Child<UiButton>(boxView, "n86");
            Assert.Equal(("Retry", true), (retry.Title, retry.Visible));
            // Retry is the sole choice offered, so the second button must be hidden.
            Assert.False(StartViewFixture.Child<UiButton>(boxView, "n84").Visible);
            Assert.Empty(TestDevice.FilesBelow(TestDevice.PatchRoot));

            // Still no room: the same box again, nothing fetched.
            retry.PerformClick();
            device.RunUntil(() => box.IsShown);
            Assert.Empty(TestDevice.FilesBelow(TestDevice.PatchRoot));

            // Exactly the required amount is enough, the same boundary as in the download test.
            free = required;
            retry.PerformClick();
            device.RunUntil(Patched);
            Assert.False(box.IsShown);
            PatchNetwork.AssertPatched();
        }
        finally
        {
            GameSetting.LangShortName = language;
        }
    }

    /// <summary>
    /// Expects 301 for 300 MiB and one byte, and 42 for 42 MiB and five bytes: the need is rounded
    /// up and the free space down. The empty CancelName leaves the box with its confirm button
    /// alone.
    /// </summary>
    [Fact]
    public void The_storage_tip_exists_in_both_languages_and_takes_both_figures()
    {
        using var device = new TestDevice();
        var language = GameSetting.LangShortName;
        try
        {
            LoadDemoLanguageTables();
            foreach (var shortName in new[] { "En", "Cn" })
            {
                GameSetting.LangShortName = shortName;
                var row = ConfigLoader.Instance.GetConfig<SystemTipConfig>(StartLoadingCtrl.TipNoStorageSpace);
                Assert.NotNull(row);
                var text = StartLoadingCtrl.FormatSpaceTip(row.Content, new PatchSpaceShortfall(300L * 1024 * 1024 + 1, 42L * 1024 * 1024 + 5));
                Assert.Contains("301", text);
                Assert.Contains("42", text);
                Assert.Equal("", row.CancelName);
                Assert.NotEqual("", row.ConfirmName);
            }
        }
        finally
        {
            GameSetting.LangShortName = language;
        }
    }

    // The demo's own tables as packaged, with the language group loaded in English.
    private static void LoadDemoLanguageTables()
    {
        // Writes the built tables into the device's cache data folder, so callers create their
        // TestDevice first. Build returns null on success and otherwise the failure.
        var failure = ConfigTableBuilder.Build(Path.Combine(BootRig.RepositoryRoot(), "content", "tables"), ZBundlePath.CacheDataPath,
            ConfigTableBuilder.PackageKind, [], _ => { });
        Assert.Null(failure);
        // The language is set before the load because the load takes its tables by it. Callers
        // save the former value beforehand and restore it.
        GameSetting.LangShortName = "En";
        Assert.True(ConfigLoader.Instance.LoadLanguageConfig());
    }
}
