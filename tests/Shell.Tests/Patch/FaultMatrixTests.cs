using Assets.KvAsset.Runtime;
using Assets.Script.Patch;
using LocalServers;
using Shell.Tests.KvAsset;

namespace Shell.Tests.Patch;

/// <summary>
/// Every content-server fault against the only server, for the patch list, a patch data file, a bundle of
/// the patch and a split bundle: the download ends in its final failure, nothing is recorded as done, no
/// staging file stays behind, and every file under its final name is whole (its earlier content or the new
/// one, never a part). The hand-over to a second server is covered beside each downloader's own tests; the
/// failed unpack over an earlier patch is a boot test (BootRunTests).
/// </summary>
[Collection("Engine")]
public sealed class FaultMatrixTests
{
    private static readonly string[] FaultNames =
    [
        nameof(Fault.Refuse), nameof(Fault.Status404), nameof(Fault.Status500), nameof(Fault.CutShort), nameof(Fault.Truncated),
        nameof(Fault.Stall), nameof(Fault.StallMidBody), nameof(Fault.WrongBytes), nameof(Fault.DropMidBody),
    ];

    public static TheoryData<string, string> PatchCases
    {
        get
        {
            var cases = new TheoryData<string, string>();
            foreach (var fault in FaultNames)
            {
                foreach (var name in new[] { "data/md5_patch.dat", "data/changed.dat", "bundle/ui/main.bundle" })
                {
                    // A list cut at a line break is a shorter list: no digest covers the list itself.
                    if (fault != nameof(Fault.Truncated) || name != "data/md5_patch.dat")
                        cases.Add(fault, name);
                }
            }
            return cases;
        }
    }

    public static TheoryData<string> BundleCases => new(FaultNames);

    [Theory]
    [MemberData(nameof(PatchCases))]
    public async Task A_patch_whose_only_server_fails_records_nothing_and_leaves_every_file_whole(string faultName, string name)
    {
        using var device = new TestDevice();
        await using var net = await PatchNetwork.StartAsync(device, servers: 1);
        const string earlier = "from an earlier patch";
        TestDevice.Write(TestDevice.PatchRoot + "/data/changed.dat", earlier);
        net[0].Faults.For(PatchNetwork.PathOf(name)).Always(Named(faultName));

        var outcomes = PatchNetwork.Outcomes(PatchNetwork.Run(device));

        Assert.Equal(PatchDownloader.DownloadFinalFailed, outcomes[^1].Result);
        Assert.Equal(net.UrlOf(0, name), outcomes[^1].Url);
        Assert.False(File.Exists(TestDevice.PatchData + "/version.txt"));
        Assert.False(File.Exists(TestDevice.PatchData + "/md5_patch.dat"));
        Assert.NotEqual(PatchNetwork.PatchVersion, VersionManager.Instance.PatchVersion);
        foreach (var file in TestDevice.FilesBelow(TestDevice.PatchRoot))
        {
            var text = File.ReadAllText(Path.Combine(TestDevice.PatchRoot, file));
            Assert.True(text == PatchNetwork.NewFiles.GetValueOrDefault(file) || (file == "data/changed.dat" && text == earlier),
                file + " is neither its earlier nor its whole new content after " + faultName + " on " + name);
        }
        if (name == "data/changed.dat")
            Assert.Equal(earlier, File.ReadAllText(TestDevice.PatchRoot + "/data/changed.dat"));
        PatchNetwork.AssertNoTemporaryFiles(device);
    }

    [Theory]
    [MemberData(nameof(BundleCases))]
    public async Task A_split_bundle_whose_only_server_fails_is_reported_failed_and_never_lands(string faultName)
    {
        const string file = "gallery/audio.bundle";
        var bytes = Enumerable.Range(0, 20_000).Select(i => (byte)(i * 7 + i / 251)).ToArray();
        await using var device = await DownloadDevice.StartAsync(1);
        device.ServeSplit(file, bytes);
        device.Network[0].Faults.ForAll().Always(Named(faultName));
        var target = DownloadDevice.SplitTarget(file);
        var states = new List<int>();

        ZBundleDownloader.Instance.Download("gallery_audio", file, target, bytes.Length, 1, false, Md5Util.GetMd5(bytes),
            (_, state, _, _) => states.Add(state));
        device.RunUntil(() => ZBundleDownloader.Instance.DownloadCount == 0);

        Assert.Equal(ZBundleDefine.DownloadStateFail, states[^1]);
        Assert.DoesNotContain(ZBundleDefine.DownloadStateSuccess, states);
        Assert.False(File.Exists(target), "a failed download left " + target);
        PatchNetwork.AssertNoTemporaryFiles(device.Device);
    }

    private static Fault Named(string name) => (Fault)typeof(Fault).GetField(name)!.GetValue(null)!;
}
