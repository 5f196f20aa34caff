using Assets.KvAsset.Runtime;
using Assets.Script.Patch;
using Shell.Tests.KvAsset;
using Shell.Tests.Patch;

namespace Shell.Tests.Faults;

// Content-server rows: the patch download and the split-bundle download against a failing only server.
public sealed partial class FaultMatrixTests
{
    private static async Task PatchFileRow(string name, string faultName)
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

    private static async Task SplitBundleRow(string faultName)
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
}
