/*
 * Feeds hand-written patch lists to PatchParser.GetNeedDownloadData and checks both of its
 * effects: the entries it returns for download and the files it deletes under the patch root. Its
 * inputs are the remote list, the package's list, the list of the previous patch and the files on
 * disk, so each test lays those out before the call. Nothing is downloaded here.
 */
using Assets.Script.Patch;

namespace Shell.Tests.Patch;

[Collection("Engine")]
public sealed class PatchCheckTests
{
    /// <summary>
    /// Md5Util returns upper case while these lists hold lower case, so the check must treat both
    /// forms of a digest as equal.
    /// </summary>
    private static string Md5(string text) => Md5Util.GetMd5(text).ToLowerInvariant();

    [Fact]
    public void The_check_deletes_what_the_list_drops_or_the_package_holds_and_downloads_only_what_differs()
    {
        using var device = new TestDevice();
        var patch = TestDevice.PatchRoot;
        TestDevice.Write(patch + "/data/dropped.dat", "old");
        TestDevice.Write(patch + "/data/in_package.dat", "packaged");
        TestDevice.Write(patch + "/data/current.dat", "current");
        TestDevice.Write(patch + "/data/vouched.dat", "not what the list says");
        TestDevice.Write(patch + "/data/stale.dat", "stale");
        TestDevice.Write(patch + "/data/unpacked.dat", "unpacked");
        TestDevice.Write(patch + "/data/unpacked_old.dat", "unpacked earlier version");
        TestDevice.Write(patch + "/data/x.abc.dat", "unpacked from an archive with a dotted name");
        // Same name and digest as in the remote list, so the package already holds this version
        // and the copy in the patch folder is redundant.
        TestDevice.Write(TestDevice.CacheData + "/md5_package.dat", "data/in_package.dat," + Md5("packaged") + ",8\n");
        TestDevice.Write(TestDevice.PatchData + "/md5_patch.dat",
            "data/vouched.dat,v1,20\n" +
            "data/unpacked.a,arc1,10\n" +
            "data/unpacked_old.a,arc0,10\n" +
            "data/x.abc.a,arc4,10\n");
        // Fields are name, digest and size; a 1 in the sixth field marks a file to be dropped.
        var remote =
            "data/dropped.dat,x,3,,,1\n" +
            "data/in_package.dat," + Md5("packaged") + ",8\n" +
            "data/missing.dat,m,7\n" +
            "data/current.dat," + Md5("current") + ",7\n" +
            "data/vouched.dat,v1,20\n" + // the local list vouches for it, so its bytes are not read
            "data/stale.dat," + Md5("fresh") + ",5\n" +
            "data/unpacked.a,arc1,10\n" + // unpacked before and still current
            "data/unpacked_old.a,arc2,10\n" + // unpacked before, but from an older archive
            "data/never.a,arc3,10\n" +
            "data/x.abc.a,arc4,10\n"; // unpacked before: only the ending ".a" becomes ".dat"

        var needed = PatchParser.GetNeedDownloadData(remote).Select(d => d.Name).ToArray();

        // The result keeps the order of the remote list. unpacked_old.a is needed because its
        // recorded digest arc0 differs from arc2, though its unpacked .dat exists.
        Assert.Equal(["data/missing.dat", "data/stale.dat", "data/unpacked_old.a", "data/never.a"], needed);
        // Only the dropped file and the packaged one are gone; outdated files stay until a
        // download replaces them.
        Assert.Equal(["data/current.dat", "data/md5_patch.dat", "data/stale.dat", "data/unpacked.dat", "data/unpacked_old.dat", "data/vouched.dat", "data/x.abc.dat"],
            TestDevice.FilesBelow(patch));
        Assert.Single(device.Log.LinesWith("Delete Patch:" + Path.GetFullPath(patch + "/data/dropped.dat")));
        Assert.Single(device.Log.LinesWith("Patch File:data/in_package.dat Is In Package"));
        Assert.Single(device.Log.LinesWith("data/never.a not exists,try other name:data/never.dat"));
        Assert.Single(device.Log.LinesWith("data/x.abc.a not exists,try other name:data/x.abc.dat"));
        Assert.Single(device.Log.LinesWith("Check Md5:"), line => line.Contains("stale.dat", StringComparison.Ordinal));
    }

    [Fact]
    public void Names_that_leave_the_patch_root_are_refused_and_touch_nothing()
    {
        using var device = new TestDevice();
        var victim = Path.Combine(device.DataDir, "device_data", "victim.dat");
        var outside = Path.Combine(device.Root, "outside.dat");
        TestDevice.Write(victim, "keep me");
        TestDevice.Write(outside, "keep me too");
        // The first three lines carry the drop mark and would delete a file, the fourth would
        // download over one. Relative, absolute and doubled-slash forms are each tried.
        var remote =
            "../../victim.dat,x,1,,,1\n" +
            outside + ",x,1,,,1\n" +
            "data//../../../victim.dat,x,1,,,1\n" +
            "../../victim.dat,x,1\n" +
            "data/ok.dat,x,1\n";

        var needed = PatchParser.GetNeedDownloadData(remote);

        // Here a refused line is skipped and the valid one after it still counts.
        Assert.Equal(["data/ok.dat"], needed.Select(d => d.Name));
        Assert.True(File.Exists(victim));
        Assert.True(File.Exists(outside));
        Assert.Equal(4, device.Log.LinesWith("Patch list line refused").Length);
    }
}
