/*
 * Checks how content servers answer requests for parts of a 1,000-byte file. Each test writes the
 * file to its own temporary folder, starts a ContentNetwork over it and talks to that through an
 * HttpClient, so the tests share just the path and the bytes. A plain GET has to fetch the entity
 * tag before it can guard a range. The tests cover a table of ranges, the tag across two servers
 * and a rewrite, and answers cut short by planned faults.
 */
using System.Net;
using System.Net.Http.Headers;
using LocalServers;
using Shell.Tests.Patch;

namespace Shell.Tests.Servers;

/// <summary>The content servers answer range requests guarded by the file's entity tag, and count what they send.</summary>
public sealed class ContentRangeTests
{
    /// <summary>
    /// Hides System.IO.Path inside this class, so the tests spell that type out in full.
    /// </summary>
    private const string Path = "/pack/file.dat";

    // 1,000 bytes, none equal to its neighbour, so any misplaced range shows.
    private static readonly byte[] Bytes = Enumerable.Range(0, 1000).Select(i => (byte)(i * 13 + i / 256)).ToArray();

    /// <summary>
    /// An end past the file is clamped: bytes=900-5000 gives 900-999, 100 bytes. A suffix counts
    /// from the end, so bytes=-100 starts at 1000 - 100 = 900. A start at or past 1000 has nothing
    /// to send, hence 416 with an empty body.
    /// </summary>
    public static TheoryData<string, string, int, string, int, int> Ranges => new()
    {
        // Range, If-Range ("tag" = the file's current tag), status, Content-Range, first byte, body length
        { "", "", 200, "", 0, 1000 },
        { "bytes=0-", "", 206, "bytes 0-999/1000", 0, 1000 },
        { "bytes=400-", "", 206, "bytes 400-999/1000", 400, 600 },
        { "bytes=999-", "tag", 206, "bytes 999-999/1000", 999, 1 },
        { "bytes=10-19", "", 206, "bytes 10-19/1000", 10, 10 },
        { "bytes=900-5000", "", 206, "bytes 900-999/1000", 900, 100 },
        { "bytes=-100", "", 206, "bytes 900-999/1000", 900, 100 },
        { "bytes=1000-", "", 416, "bytes */1000", 0, 0 },
        { "bytes=5000-", "tag", 416, "bytes */1000", 0, 0 },
        // A stale, weak or dated guard, several ranges or a range that does not parse: the whole file.
        { "bytes=400-", "\"0-0\"", 200, "", 0, 1000 },
        { "bytes=400-", "W/tag", 200, "", 0, 1000 },
        { "bytes=400-", "Sat, 01 Jan 2000 00:00:00 GMT", 200, "", 0, 1000 },
        { "bytes=0-9,20-29", "", 200, "", 0, 1000 },
        { "bytes=20-10", "", 200, "", 0, 1000 },
        { "items=0-", "", 200, "", 0, 1000 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task A_range_request_is_answered_with_its_part_the_whole_file_or_416(
        string range, string ifRange, int status, string contentRange, int first, int length)
    {
        using var folder = new TempFolder();
        folder.Write("cdn" + Path, Bytes);
        await using var network = new ContentNetwork(System.IO.Path.Combine(folder.Path, "cdn"));
        await network.StartAsync();
        using var client = new HttpClient();
        var tag = (await client.GetAsync(network[0].BaseUrl + Path)).Headers.ETag!.Tag;

        using var request = new HttpRequestMessage(HttpMethod.Get, network[0].BaseUrl + Path);
        // Skips validation because the typed header refuses values such as bytes=20-10, which must
        // reach the server as written. An empty string leaves the header out.
        if (range.Length > 0)
            request.Headers.TryAddWithoutValidation("Range", range);
        // The fetched tag carries its own quotes, so W/tag becomes a well-formed weak tag.
        if (ifRange.Length > 0)
            request.Headers.TryAddWithoutValidation("If-Range", ifRange.Replace("tag", tag, StringComparison.Ordinal));
        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString() ?? "");
        Assert.Equal(Bytes.AsSpan(first, length).ToArray(), body);
        Assert.Equal(["bytes"], response.Headers.AcceptRanges);
        Assert.Equal(tag, response.Headers.ETag!.Tag);
        Assert.False(response.Headers.ETag.IsWeak);
        // The GET for the tag already sent 1,000 bytes; bytes=10-19 brings the count to 1,010, and
        // a 416 leaves it at 1,000.
        Assert.Equal(1000 + length, network.BytesSent(Path));
        Assert.Equal(range, network[0].Requests[^1].Range);
    }

    [Fact]
    public async Task The_entity_tag_is_the_same_on_every_server_and_changes_when_the_file_is_replaced()
    {
        using var folder = new TempFolder();
        var file = folder.Write("cdn" + Path, Bytes);
        await using var network = new ContentNetwork(System.IO.Path.Combine(folder.Path, "cdn"), serverCount: 2);
        await network.StartAsync();
        using var client = new HttpClient();
        async Task<EntityTagHeaderValue> TagAsync(int server) => (await client.GetAsync(network[server].BaseUrl + Path)).Headers.ETag!;

        var before = await TagAsync(0);
        Assert.Equal(before, await TagAsync(1));

        // The same length with other bytes, written later: only the tag tells the versions apart.
        var replaced = Bytes.Reverse().ToArray();
        File.WriteAllBytes(file, replaced);
        // Moves the write time a full second on, so the two versions differ in time even when both
        // writes fall within one step of the file system's clock.
        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(1));
        var after = await TagAsync(1);
        Assert.NotEqual(before, after);

        // The guard names the replaced bytes. A 206 here would let a client join the old first
        // half to the new second half.
        using var stale = new HttpRequestMessage(HttpMethod.Get, network[0].BaseUrl + Path);
        stale.Headers.Range = new RangeHeaderValue(500, null);
        stale.Headers.IfRange = new RangeConditionHeaderValue(before);
        using var response = await client.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(replaced, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_cut_at_a_share_of_the_file_counts_from_the_file_start_in_a_range_answer_and_the_bytes_sent_are_counted()
    {
        using var folder = new TempFolder();
        folder.Write("cdn" + Path, Bytes);
        await using var network = new ContentNetwork(System.IO.Path.Combine(folder.Path, "cdn"));
        await network.StartAsync();
        // One entry is used up per request, in order: cuts at bytes 250, 750 and 100.
        network[0].Faults.For(Path).FirstRequests(1, Fault.CutShortAt(0.25)).FirstRequests(1, Fault.CutShortAt(0.75))
            .FirstRequests(1, Fault.CutShortAt(0.1));
        using var client = new HttpClient();

        async Task<long> FromAsync(long offset)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, network[0].BaseUrl + Path);
            if (offset > 0)
                request.Headers.Range = new RangeHeaderValue(offset, null);
            // Returns once the headers are in. Waiting for the whole body would make SendAsync
            // itself throw at the cut, and the bytes received before it could not be counted.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            var received = new MemoryStream();
            await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
            Assert.Equal(Bytes.AsSpan((int)offset, (int)received.Length).ToArray(), received.ToArray());
            return received.Length;
        }

        Assert.Equal(250, await FromAsync(0));
        // Bytes 250 to 749 arrive. A share of the answer's own 750 bytes would have given about
        // 562 instead.
        Assert.Equal(500, await FromAsync(250));
        // A range that starts past the cut point is cut before its first byte.
        Assert.Equal(0, await FromAsync(750));
        Assert.Equal(750, network.BytesSent(Path));
        Assert.Equal(0, network.BytesSent("/pack/other.dat"));
    }
}
