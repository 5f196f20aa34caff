/*
 * Posts a malformed body and then a valid one to a log server, and checks that the first is
 * refused and counted while the second is kept. A valid post is a gzipped JSON array of envelopes
 * with headers and a body, and the record kept is the body text.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http;
using LocalServers;

namespace Shell.Tests.Servers;

public sealed class LogServerModuleTests
{
    private static byte[] Gzip(byte[] data)
    {
        using var buffer = new MemoryStream();
        // The inner block has to end before the buffer is read, because disposing the gzip stream
        // writes its last block and trailer.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(data);
        return buffer.ToArray();
    }

    [Theory]
    [InlineData("plain text", HttpStatusCode.BadRequest)]
    [InlineData("gzip of an object", HttpStatusCode.BadRequest)]
    [InlineData("envelope without body", HttpStatusCode.BadRequest)]
    [InlineData("decodes past the limit", HttpStatusCode.RequestEntityTooLarge)]
    public async Task Posts_that_are_no_client_log_are_refused_and_not_kept(string kind, HttpStatusCode status)
    {
        // Each body breaks one rule: not compressed, not an array, no body field, or one byte over
        // the decoded limit. The zeros in the last compress well, so the post itself stays small.
        var body = kind switch
        {
            "plain text" => "[{\"headers\":{}}]"u8.ToArray(),
            "gzip of an object" => Gzip("{\"headers\":{\"project\":\"vek\",\"versions\":\"wuz\"},\"body\":\"x\"}"u8.ToArray()),
            "envelope without body" => Gzip("[{\"headers\":{\"project\":\"vek\",\"versions\":\"wuz\"}}]"u8.ToArray()),
            _ => Gzip(new byte[LogServerModule.MaxDecodedBytes + 1]),
        };
        var log = new LogServerModule();
        await using var server = new LocalServerHost(0, [log]);
        await server.StartAsync();
        using var client = new HttpClient();

        using var refused = await client.PostAsync(server.BaseUrl + LogServerModule.Path, new ByteArrayContent(body));
        using var taken = await client.PostAsync(server.BaseUrl + LogServerModule.Path,
            new ByteArrayContent(Gzip("[{\"headers\":{\"project\":\"vek\",\"versions\":\"wuz\"},\"body\":\"a|b\"}]"u8.ToArray())));

        Assert.Equal((status, HttpStatusCode.OK), (refused.StatusCode, taken.StatusCode));
        Assert.Equal(1, log.Rejected);
        Assert.Equal(["a|b"], log.Records);
    }
}
