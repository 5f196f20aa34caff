using Shell.Tests.Start;

namespace Shell.Tests.Faults;

// The boot row: the real executable against local servers, on a device that holds an earlier patch.
public sealed partial class FaultMatrixTests
{
    private async Task UnpackOverAnEarlierPatchRow()
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        Assert.Contains("Unzip file:run_patch Success", rig.RunGame(BootRunTests.BootFrames));

        // Version 1.0.2 changes only run_patch.a: the same scripts and one more file.
        const string next = "1.0.2";
        var sources = Path.Combine(rig.CdnDir, "sources");
        using (var archive = new Assets.Script.Unzip.LzmaInputStream(Path.Combine(rig.CdnDir, BootRig.PatchVersion, "pack", "android", "data", "run_patch.a")))
            Assert.True(archive.Read() && archive.DecompressAll(sources, null));
        File.WriteAllText(Path.Combine(sources, "data", "marker.txt"), next);
        rig.PublishVersionWithArchive(next, "run_patch.a", sources);
        // A folder where the new file goes makes this unpack fail.
        var blocker = Path.Combine(rig.PatchDataDir, "marker.txt");
        Directory.CreateDirectory(Path.Combine(blocker, "inside"));

        var failed = rig.RunGame(BootRunTests.BootFrames);
        Assert.Contains("Unzip File:" + Path.Combine(rig.PatchDataDir, "run_patch.a") + " Failed", failed);
        Assert.DoesNotContain("data/run_patch.a,", File.ReadAllText(Path.Combine(rig.PatchDataDir, "md5_patch.dat")));

        Directory.Delete(blocker, recursive: true);
        var recovered = rig.RunGame(BootRunTests.BootFrames);
        Assert.Contains("Unzip file:run_patch Success", recovered);
        Assert.Equal(next, File.ReadAllText(blocker));
        Assert.Equal(2, rig.Network.Servers.Sum(server => server.RequestCount("/" + next + "/pack/android/data/run_patch.a")));
        Assert.Contains("GameStart: title screen", recovered);
    }
}
