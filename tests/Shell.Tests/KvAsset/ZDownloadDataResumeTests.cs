/*
 * Checks that a download cut part-way continues from the bytes already on disk, and only when the
 * server's answer really continues the same file. The first test runs the whole downloader across
 * five servers, four of which cut the transfer. The second calls ZDownloadData directly, one
 * Download call per try, against a route whose reply AnswerAsync shapes for each case. Both set
 * ResumeDownloads.Enabled before downloading, then compare the final bytes and the Range and
 * If-Range headers the servers recorded.
 */
using System.Security.Cryptography;
using Assets.KvAsset.Runtime;
using Assets.Script.Patch;
using LocalServers;
using Microsoft.AspNetCore.Http;
using Shell.Tests.Patch;

namespace Shell.Tests.KvAsset;

[Collection("Engine")]
public sealed class ZDownloadDataResumeTests
{
    private const string File = "gallery/large.bundle";
    /// <summary>
    /// An entity tag includes its double quotes, and If-Range must repeat them exactly.
    /// </summary>
    private const string Tag = "\"v1\"";

    private readonly List<(string Name, int State, long Current, long Total)> _reports = new();

    [Fact]
    public async Task A_large_bundle_cut_on_four_servers_in_a_row_is_finished_by_the_fifth_from_where_each_cut_left_it()
    {
        await using var device = await DownloadDevice.StartAsync(5);
        ResumeDownloads.Enabled = true;
        var bytes = ResumedPatchFiles.Large;
        device.ServeSplit(File, bytes);
        // Fractions of the whole file, not of what is left, so each server gets a little further
        // than the one before.
        double[] cuts = [0.10, 0.40, 0.75, 0.99];
        for (var i = 0; i < cuts.Length; i++)
            device.Network[i].Faults.ForAll().FirstRequests(1, Fault.CutShortAt(cuts[i]));
        var target = DownloadDevice.SplitTarget(File);

        ZBundleDownloader.Instance.Download("large", File, target, 0, 5, false, Md5Util.GetMd5(bytes),
            (name, state, current, total) => _reports.Add((name, state, current, total)));
        device.RunUntil(() => ZBundleDownloader.Instance.DownloadCount == 0);

        Assert.Equal(("large", ZBundleDefine.DownloadStateSuccess, (long)bytes.Length, (long)bytes.Length), _reports[^1]);
        Assert.Equal(MD5.HashData(bytes), MD5.HashData(System.IO.File.ReadAllBytes(target)));
        var requests = device.Network.Servers.SelectMany(server => server.Requests).ToArray();
        // The first request has no Range; each later one starts at the previous cut. For a file of
        // 1,000 bytes the first two would be "bytes=100-" and "bytes=400-".
        Assert.Equal(["", .. cuts.Select(cut => "bytes=" + (long)(bytes.Length * cut) + "-")], requests.Select(r => r.Range));
        // The tag from the first answer is sent to the other servers as well, so resuming works
        // only if they tag the file alike.
        Assert.All(requests.Skip(1), r => Assert.Equal(requests[1].IfRange, r.IfRange));
        // At least the whole file must be sent. The cap of 68,157,440 bytes covers all servers
        // together, so tries that start over would push the total up.
        Assert.InRange(device.Network.BytesSent(DownloadDevice.SplitPath(File)), bytes.Length, 65L << 20);
        ResumedPatchFiles.AssertNothingPartial(device.Device);
    }

    /// <summary>
    /// The file has 10,000 bytes and the first try is cut at half, hence "bytes=5000-". A third,
    /// empty entry means the ranged answer was rejected and the same try asked again for the whole
    /// file. A reply with the whole file needs no third request, as its body can be used from the
    /// start.
    /// </summary>
    public static TheoryData<string, bool, string[]> Answers => new()
    {
        // how the server answers the second try's request, resuming on, the Range of every request of both tries
        { "rest", true, ["", "bytes=5000-"] },
        { "whole file", true, ["", "bytes=5000-"] },
        { "416", true, ["", "bytes=5000-", ""] },
        { "part from 0", true, ["", "bytes=5000-", ""] },
        { "rest of a longer file", true, ["", "bytes=5000-", ""] },
        { "rest with another tag", true, ["", "bytes=5000-", ""] },
        { "no tag at all", true, ["", ""] },
        { "rest", false, ["", ""] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_try_after_a_cut_appends_only_an_answer_that_is_the_rest_of_the_same_file(string answer, bool resume, string[] ranges)
    {
        await using var device = await DownloadDevice.StartAsync(1);
        ResumeDownloads.Enabled = resume;
        var bytes = ResumedPatchFiles.Generate(10_000, seed: 4);
        var path = DownloadDevice.SplitPath(File);
        await using var server = new LocalServerHost(0, [new RouteModule(path, context => AnswerAsync(context, answer, bytes))]);
        await server.StartAsync();
        // Only the first request is cut; the later ones reach AnswerAsync's reply undisturbed.
        server.Faults.For(path).FirstRequests(1, Fault.CutShortAt(0.5));
        var target = DownloadDevice.SplitTarget(File);
        // Used without the downloader so that no worker or retry logic steps in; each Download
        // call below is exactly one try.
        var data = new ZDownloadData("large", File, target, 0, 3, false, Md5Util.GetMd5(bytes));
        var url = server.BaseUrl + "/res/" + DownloadDevice.PackageVersion + "/android/bundle";

        data.Download(url, new byte[ZDownloadThread.BufferSize]);
        Assert.Equal(ZBundleDefine.DownloadStateFail, data.State);
        // The partial file is kept only if it can be resumed: the switch is on and the server gave
        // a tag to compare later.
        Assert.Equal(resume && answer != "no tag at all", System.IO.File.Exists(data.TempFile));
        // The same object again, so it can continue from what the first try left.
        data.Download(url, new byte[ZDownloadThread.BufferSize]);

        Assert.Equal(ZBundleDefine.DownloadStateSuccess, data.State);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(target));
        // The size includes the 5,000 bytes from before the cut, not just those of the last
        // response.
        Assert.Equal((long)bytes.Length, data.CurrentSize);
        Assert.Equal(ranges, server.Requests.Select(r => r.Range));
        // If-Range goes with each Range and is absent from plain requests.
        Assert.Equal(ranges.Select(r => r.Length == 0 ? "" : Tag), server.Requests.Select(r => r.IfRange));
        ResumedPatchFiles.AssertNothingPartial(device.Device);
    }

    // The first request of each case is cut by the fault switch; the answers to a range request are a
    // well-behaved server's, or one that ignores ranges, or ones that must not be appended.
    private static async Task AnswerAsync(HttpContext context, string answer, byte[] bytes)
    {
        var response = context.Response;
        // Equals the point where the first try was cut, so the correct rest starts exactly at the
        // end of the partial file.
        var half = bytes.Length / 2;
        if (answer != "no tag at all")
            response.Headers.ETag = Tag;
        // Plain requests get the full body, including the first one that the fault then cuts. Two
        // cases answer this way even to a Range, as a server without range support does.
        if (context.Request.Headers.Range.Count == 0 || answer is "whole file" or "no tag at all")
        {
            response.ContentLength = bytes.Length;
            await response.Body.WriteAsync(bytes);
            return;
        }
        switch (answer)
        {
            case "416":
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = "bytes */" + bytes.Length;
                return;
            case "part from 0":
                response.StatusCode = StatusCodes.Status206PartialContent;
                // A partial status whose range is "bytes 0-9999/10000". Appending it would repeat
                // the first half, so the start offset has to be checked.
                response.Headers.ContentRange = "bytes 0-" + (bytes.Length - 1) + "/" + bytes.Length;
                response.ContentLength = bytes.Length;
                await response.Body.WriteAsync(bytes);
                return;
            case "rest of a longer file":
                response.StatusCode = StatusCodes.Status206PartialContent;
                // The offset is right, but the header reads "bytes 5000-10000/10001": the total
                // differs from the 10,000 seen before, so it is another file.
                response.Headers.ContentRange = "bytes " + half + "-" + bytes.Length + "/" + (bytes.Length + 1);
                response.ContentLength = bytes.Length - half + 1;
                await response.Body.WriteAsync(bytes.AsMemory(half));
                // The one extra byte makes the body match the announced length of 5,001.
                await response.Body.WriteAsync(new byte[1]);
                return;
            // Serves both the correct rest, "bytes 5000-9999/10000", and the same bytes under a
            // changed tag.
            default:
                response.StatusCode = StatusCodes.Status206PartialContent;
                // Overrides the tag set above; status, range and body stay correct, so the tag is
                // the only sign that the file changed.
                if (answer == "rest with another tag")
                    response.Headers.ETag = "\"v2\"";
                response.Headers.ContentRange = "bytes " + half + "-" + (bytes.Length - 1) + "/" + bytes.Length;
                response.ContentLength = bytes.Length - half;
                await response.Body.WriteAsync(bytes.AsMemory(half));
                return;
        }
    }
}
