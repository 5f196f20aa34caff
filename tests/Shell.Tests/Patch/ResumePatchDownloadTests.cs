using System.Security.Cryptography;
using Assets.Script.Patch;
using LocalServers;

namespace Shell.Tests.Patch;

[Collection("Engine")]
public sealed class ResumePatchDownloadTests
{
    private const int Success = PatchDownloader.DownloadSuccess;
    private const int CdnFailed = PatchDownloader.DownloadCdnFailed;

    [Fact]
    public async Task A_large_file_cut_on_four_servers_in_a_row_is_finished_by_the_fifth_from_where_each_cut_left_it()
    {
        using var device = new TestDevice();
        ResumeDownloads.Enabled = true;
        await using var net = await PatchNetwork.StartAsync(device, servers: 5);
        var bytes = ResumedPatchFiles.Large;
        ResumedPatchFiles.Serve(net, bytes);
        double[] cuts = [0.10, 0.40, 0.75, 0.99];
        for (var i = 0; i < cuts.Length; i++)
            net[i].Faults.For(ResumedPatchFiles.RequestPath).FirstRequests(1, Fault.CutShortAt(cuts[i]));

        var (outcomes, progress) = ResumedPatchFiles.Run(device);

        Assert.Equal([(CdnFailed, "-200"), (CdnFailed, "-200"), (CdnFailed, "-200"), (CdnFailed, "-200"), (Success, "")], outcomes);
        Assert.Equal(MD5.HashData(bytes), MD5.HashData(File.ReadAllBytes(ResumedPatchFiles.Target)));
        Assert.Equal(PatchNetwork.PatchVersion, File.ReadAllText(TestDevice.PatchData + "/version.txt"));
        // Each server after the first was asked only for what the one before had not delivered.
        Assert.Equal(["", .. cuts.Select(cut => "bytes=" + (long)(bytes.Length * cut) + "-")], ResumedPatchFiles.Ranges(net));
        var sent = net.Network.BytesSent(ResumedPatchFiles.RequestPath);
        Assert.InRange(sent, bytes.Length, 65L << 20);
        var tags = net.Network.Servers.SelectMany(s => s.Requests).Where(r => r.Path == ResumedPatchFiles.RequestPath).Skip(1).Select(r => r.IfRange);
        Assert.Single(tags.Distinct());
        Assert.StartsWith("\"", tags.First());
        // The kept bytes count as done: progress never goes back and ends at the total.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(PatchDownloader.DownloadResult.Total, progress[^1]);
        ResumedPatchFiles.AssertNothingPartial(device);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_file_cut_in_a_failed_run_is_resumed_by_the_next_run_only_when_resuming_is_on(bool resume)
    {
        using var device = new TestDevice();
        ResumeDownloads.Enabled = resume;
        var bytes = ResumedPatchFiles.Generate(1 << 20, seed: 1);
        await using var net = await ResumedPatchFiles.StartWithFileCutHalfwayAsync(device, bytes);

        if (resume)
        {
            // The half that arrived waits in the staging copy, its tag and length beside it.
            Assert.Equal(bytes.AsSpan(0, bytes.Length / 2).ToArray(), File.ReadAllBytes(ResumedPatchFiles.Staging));
            var sidecar = File.ReadAllText(ResumedPatchFiles.Sidecar);
            Assert.Contains("length " + bytes.Length + "\n", sidecar, StringComparison.Ordinal);
            Assert.Contains("md5 " + Convert.ToHexStringLower(MD5.HashData(bytes)) + "\n", sidecar, StringComparison.Ordinal);
        }
        else
        {
            ResumedPatchFiles.AssertNothingPartial(device);
        }

        Assert.Equal([(Success, "")], ResumedPatchFiles.Run(device).Outcomes);
        Assert.Equal(bytes, File.ReadAllBytes(ResumedPatchFiles.Target));
        Assert.Equal(PatchNetwork.PatchVersion, File.ReadAllText(TestDevice.PatchData + "/version.txt"));
        ResumedPatchFiles.AssertNothingPartial(device);
        Assert.Equal(resume ? ["", "bytes=" + bytes.Length / 2 + "-"] : ["", ""], ResumedPatchFiles.Ranges(net));
        Assert.Equal(resume ? bytes.Length : bytes.Length * 3 / 2, net.Network.BytesSent(ResumedPatchFiles.RequestPath));
        if (!resume)
            Assert.All(net[0].Requests, request => Assert.Equal(("", ""), (request.Range, request.IfRange)));
    }

    public static TheoryData<string, string[], double> BetweenRuns => new()
    {
        // what happens between the cut run and the next, the Range of each request after the cut, bytes sent in files
        // The same bytes published again: the tag changed, so the server answers the guarded range with the whole file.
        { "republished", ["bytes=524288-"], 1.5 },
        // Other bytes and a new list: the kept half belongs to another file and is not even offered.
        { "changed", [""], 1.5 },
        // The kept half went bad on the device: the spliced file fails its digest and comes whole once more.
        { "corrupted", ["bytes=524288-", ""], 2.0 },
    };

    [Theory]
    [MemberData(nameof(BetweenRuns))]
    public async Task A_kept_part_that_no_longer_fits_is_dropped_and_the_file_ends_right(string between, string[] ranges, double filesSent)
    {
        using var device = new TestDevice();
        ResumeDownloads.Enabled = true;
        var bytes = ResumedPatchFiles.Generate(1 << 20, seed: 2);
        await using var net = await ResumedPatchFiles.StartWithFileCutHalfwayAsync(device, bytes);
        var served = Path.Combine(net.CdnRoot, PatchNetwork.PatchVersion, "pack/android", ResumedPatchFiles.Name);
        switch (between)
        {
            case "republished":
                File.SetLastWriteTimeUtc(served, File.GetLastWriteTimeUtc(served).AddSeconds(5));
                break;
            case "changed":
                bytes = ResumedPatchFiles.Generate(1 << 20, seed: 3);
                ResumedPatchFiles.Serve(net, bytes);
                break;
            case "corrupted":
                using (var staging = new FileStream(ResumedPatchFiles.Staging, FileMode.Open, FileAccess.ReadWrite))
                {
                    staging.Position = 1000;
                    var b = staging.ReadByte();
                    staging.Position = 1000;
                    staging.WriteByte((byte)~b);
                }
                break;
        }

        // Within one run: no server is given up on for the old part's sake.
        Assert.Equal([(Success, "")], ResumedPatchFiles.Run(device).Outcomes);
        Assert.Equal(bytes, File.ReadAllBytes(ResumedPatchFiles.Target));
        Assert.Equal(["", .. ranges], ResumedPatchFiles.Ranges(net));
        Assert.Equal((long)(bytes.Length * filesSent), net.Network.BytesSent(ResumedPatchFiles.RequestPath));
        ResumedPatchFiles.AssertNothingPartial(device);
    }

    [Fact]
    public async Task A_part_of_a_file_the_next_patch_no_longer_lists_is_deleted_once_that_patch_is_complete()
    {
        using var device = new TestDevice();
        ResumeDownloads.Enabled = true;
        await using var net = await ResumedPatchFiles.StartWithFileCutHalfwayAsync(device, ResumedPatchFiles.Generate(1 << 20, seed: 5));
        Assert.True(File.Exists(ResumedPatchFiles.Sidecar));

        var served = Path.Combine(net.CdnRoot, PatchNetwork.PatchVersion, "pack/android/data/md5_patch.dat");
        File.WriteAllLines(served, File.ReadAllLines(served).Where(line => !line.StartsWith(ResumedPatchFiles.Name + ",", StringComparison.Ordinal)));
        Assert.Equal([(Success, "")], ResumedPatchFiles.Run(device).Outcomes);

        PatchNetwork.AssertPatched();
        ResumedPatchFiles.AssertNothingPartial(device);
        Assert.Equal([""], ResumedPatchFiles.Ranges(net));
    }
}
