using Assets.KvAsset.Runtime;
using Assets.Script.Patch;
using Shell.Tests.Patch;
using Shell.Tests.Start;

namespace Shell.Tests.KvAsset;

/// <summary>A kept part continues from any web server that serves ranges: Debian's nginx, with its own entity tags.</summary>
[Collection("Engine")]
public sealed class NginxResumeTests
{
    private const string File = "gallery/large.bundle";

    [Theory]
    [InlineData(true, "206")]
    [InlineData(false, "200")]
    public async Task A_kept_part_is_continued_by_nginx_while_its_tag_is_current_and_replaced_by_the_whole_file_when_not(bool currentTag, string status)
    {
        await using var device = await DownloadDevice.StartAsync(1);
        ResumeDownloads.Enabled = true;
        var bytes = ResumedPatchFiles.Generate(3 << 20, seed: 6);
        device.ServeSplit(File, bytes);
        using var nginx = NginxServer.Start(device.CdnRoot);
        var path = DownloadDevice.SplitPath(File);
        using var client = new HttpClient();
        // nginx's tags are its own (modification time and length in hexadecimal); a stale one looks the same.
        var tag = currentTag ? (await client.GetAsync(nginx.BaseUrl + path)).Headers.ETag!.Tag : "\"5f5e100-300000\"";
        var target = DownloadDevice.SplitTarget(File);
        var data = new ZDownloadData("large", File, target, bytes.Length, 1, false, Md5Util.GetMd5(bytes));
        // What a cut try leaves: the first million bytes, and the sidecar with the tag nginx named.
        const int kept = 1_000_000;
        System.IO.File.WriteAllBytes(data.TempFile, bytes.AsSpan(0, kept).ToArray());
        System.IO.File.WriteAllText(DownloadResume.SidecarOf(data.TempFile),
            "tag " + tag + "\nlength " + bytes.Length + "\nmd5 " + Md5Util.GetMd5(bytes).ToLowerInvariant() + "\n");

        data.Download(nginx.BaseUrl + "/res/" + DownloadDevice.PackageVersion + "/android/bundle", new byte[ZDownloadThread.BufferSize]);

        Assert.Equal(ZBundleDefine.DownloadStateSuccess, data.State);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(target));
        var sent = currentTag ? bytes.Length - kept : bytes.Length;
        Assert.Equal(path + " " + status + " " + sent, nginx.AccessLog[^1]);
        ResumedPatchFiles.AssertNothingPartial(device.Device);
    }
}
