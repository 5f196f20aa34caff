/*
 * Exercises the local servers over real loopback connections: a content server must keep to its
 * folder, the configuration server must find items by version and application id, and planned
 * faults must be used up in order. Each test fills a temporary folder, starts its server and then
 * sends requests. The folder test writes its requests to a raw socket, while the others use
 * HttpClient.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using LocalServers;
using Shell.Tests.Patch;

namespace Shell.Tests.Servers;

public sealed class LocalServersTests
{
    /// <summary>
    /// The secret lies beside the served folder, one level up from cdn and two from cdn/inside. The
    /// rows climb there with plain dots, with %2e for a dot, and with %2f or %5c for a slash or
    /// backslash. HttpClient would normalise some of these paths before sending them.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/.%2E/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/inside/..%5c..%5csecret.txt")]
    [InlineData("/inside/..\\..\\secret.txt")]
    [InlineData("//secret.txt")]
    public async Task AContentServerNeverServesAFileOutsideItsFolder(string path)
    {
        using var folder = new TempFolder();
        folder.Write("secret.txt", "outside"u8.ToArray());
        folder.Write("cdn/inside/file.txt", "inside"u8.ToArray());
        await using var network = new ContentNetwork(Path.Combine(folder.Path, "cdn"));
        await network.StartAsync();

        var answer = await RawGetAsync(network[0].Port, path);

        Assert.DoesNotContain("outside", answer, StringComparison.Ordinal);
        Assert.Matches("^HTTP/1.1 (400|404) ", answer);
        // Shows that the refusal above is not simply a server that serves nothing.
        Assert.StartsWith("HTTP/1.1 200 ", await RawGetAsync(network[0].Port, "/inside/file.txt"));
    }

    [Fact]
    public async Task TheConfigServerAnswersPerVersionAndApplicationIdFromMemoryThenFromItsFolder()
    {
        using var folder = new TempFolder();
        folder.Write("config" + ConfigServerModule.PathOf("1.0", "com.demo"), "from=file\n"u8.ToArray());
        var config = new ConfigServerModule(Path.Combine(folder.Path, "config"));
        config.SetConfig("2.0", "com.demo", "from=memory\n");
        await using var server = new LocalServerHost(modules: [config]);
        await server.StartAsync();
        using var client = new HttpClient();

        // Version 1.0 exists just in the folder and 2.0 just in memory, so each answer shows its
        // source. The query string plays no part in finding the file.
        Assert.Equal("from=file\n", await client.GetStringAsync(server.BaseUrl + "/1.0/com.demo/android/config.txt?serial=638000000000000000"));
        Assert.Equal("from=memory\n", await client.GetStringAsync(server.BaseUrl + "/2.0/com.demo/android/config.txt"));
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(server.BaseUrl + "/1.0/com.other/android/config.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(server.BaseUrl + "/2.0/com.demo/ios/config.txt")).StatusCode);
    }

    [Fact]
    public async Task AFaultPlanIsConsumedOneEntryPerRequestInOrder()
    {
        using var folder = new TempFolder();
        folder.Write("cdn/a.dat", "a"u8.ToArray());
        folder.Write("cdn/b.dat", "b"u8.ToArray());
        await using var network = new ContentNetwork(Path.Combine(folder.Path, "cdn"));
        await network.StartAsync();
        var server = network[0];
        server.Faults.For("/a.dat").FirstRequests(1, Fault.Status500).Pass(1).Always(Fault.Status(503));
        // This plan is left untouched by requests for /a.dat, even the one its own plan lets pass
        // with 200. The single 404 is therefore still waiting for the first /b.dat request.
        server.Faults.ForAll().FirstRequests(1, Fault.Status404);
        using var client = new HttpClient();

        var a = new List<int>();
        for (var i = 0; i < 4; i++)
            a.Add((int)(await client.GetAsync(server.BaseUrl + "/a.dat")).StatusCode);
        var b = new List<int>();
        for (var i = 0; i < 2; i++)
            b.Add((int)(await client.GetAsync(server.BaseUrl + "/b.dat")).StatusCode);

        Assert.Equal([500, 200, 503, 503], a);
        Assert.Equal([404, 200], b);
        Assert.Equal(4, server.Faults.For("/a.dat").Requests);
        // Drops the lasting 503 as well, so the fifth request for /a.dat gets the file.
        server.Faults.Clear();
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(server.BaseUrl + "/a.dat")).StatusCode);
    }

    // One request written byte for byte, so the path reaches the server exactly as given.
    private static async Task<string> RawGetAsync(int port, string path)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, port);
        // Connection: close makes the server end the connection after its answer. The loop below
        // stops at a read of 0 bytes and would otherwise wait on a connection kept open.
        await socket.SendAsync(Encoding.ASCII.GetBytes("GET " + path + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        while ((read = await socket.ReceiveAsync(buffer)) > 0)
            answer.Write(buffer, 0, read);
        return Encoding.ASCII.GetString(answer.ToArray());
    }
}
