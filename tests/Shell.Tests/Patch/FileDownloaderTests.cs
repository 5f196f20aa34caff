/*
 * Drives one downloader at a time against local content servers and compares its callbacks, final
 * state and files on disk with what was served. Each test case gets its own temporary folder and
 * network, built in InitializeAsync and torn down in DisposeAsync. A test sets a rate limit or
 * fault on the first server, starts a download through DownloadRun, and lets that helper run
 * frames until the callback reports completion. Cases the content server cannot produce, such as a
 * body without a length, are served by a small route handler on a separate host.
 */
using System.Net.Http;
using Assets.Script.Patch;
using Assets.Script.Utils;
using LocalServers;
using Microsoft.AspNetCore.Http;
using Platform.Engine;
using Shell.Tests.Logger;

namespace Shell.Tests.Patch;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other. That matters here
/// because the HTTP-DNS test changes the shared DnsManager instance.
/// </summary>
[Collection("Engine")]
public sealed class FileDownloaderTests : IAsyncLifetime
{
    private const string FilePath = "/1.0.1/pack/android/data/table.dat";

    private readonly TempFolder _folder = new();
    /// <summary>
    /// The odd length, 1,048,583 bytes, cannot be a multiple of an even buffer size, so the last
    /// block read is a partial one.
    /// </summary>
    private readonly byte[] _content = RandomBytes(1024 * 1024 + 7);
    private ContentNetwork _network = null!;

    /// <summary>
    /// Nothing creates the "device" folder unless a test writes an old file there first, so several
    /// tests also need the downloader to create the missing folders itself.
    /// </summary>
    private string Target => Path.Combine(_folder.Path, "device", "data", "table.dat");

    private string Url => _network[0].BaseUrl + FilePath;

    public async Task InitializeAsync()
    {
        // The path below "cdn" mirrors the path of the address, which is how the server finds the
        // file.
        _folder.Write("cdn" + FilePath, _content);
        _network = new ContentNetwork(Path.Combine(_folder.Path, "cdn"));
        await _network.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The servers stop before the folder they serve from is deleted.
        await _network.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public void DownloadsOverAnOldFileWithRisingProgressThenReportsCompletionOnce()
    {
        using var session = new HeadlessSession();
        _folder.Write("device/data/table.dat", "old"u8.ToArray());
        // About a quarter of a second, so the per-frame check sees the download running.
        _network[0].RateLimit = 4 * 1024 * 1024;
        var downloader = new FileDownloader();

        // Complete also asserts that DownloadFile returned true, so a refused start fails here
        // instead of running into the time limit.
        var run = DownloadRun.Complete(session, downloader, Url, Target);

        Assert.Equal(_content, File.ReadAllBytes(Target));
        Assert.Empty(DownloadRun.TempFilesIn(_folder.Path));
        Assert.False(downloader.IsError);
        Assert.Equal(0, downloader.Code);
        Assert.Equal(_content.Length, downloader.TotalSize);
        Assert.Equal(_content.Length, downloader.CurrentSize);
        Assert.Equal(Url, downloader.Url);
        Assert.Equal((true, 1f), run.Calls[^1]);
        // Only the last call may report completion; dropping it leaves the calls that must be pure
        // progress.
        var progress = run.Calls.SkipLast(1).ToList();
        Assert.All(progress, call => Assert.False(call.Completed));
        Assert.Contains(progress, call => call.Progress > 0f && call.Progress < 1f);
        // Zipping the list with itself shifted by one compares each call with the next; equal
        // neighbours are allowed, because a frame may pass without new bytes.
        Assert.All(progress.Zip(progress.Skip(1)), pair => Assert.True(pair.First.Progress <= pair.Second.Progress));
    }

    /// <summary>
    /// Error statuses, refused connections, broken bodies and stalls share one code, while a 204 or
    /// 302 comes back as its own number.
    /// </summary>
    [Theory]
    [InlineData("Status404", FileDownloader.CodeRequestFailed)]
    [InlineData("Status500", FileDownloader.CodeRequestFailed)]
    [InlineData("Status204", 204)]
    [InlineData("Status302", 302)]
    [InlineData("Refuse", FileDownloader.CodeRequestFailed)]
    [InlineData("CutShort", FileDownloader.CodeRequestFailed)]
    [InlineData("DropMidBody", FileDownloader.CodeRequestFailed)]
    [InlineData("Stall", FileDownloader.CodeRequestFailed)]
    [InlineData("StallMidBody", FileDownloader.CodeRequestFailed)]
    public void AFailedAttemptKeepsTheOldFileAndTheNextAttemptReplacesIt(string faultName, int expectedCode)
    {
        using var session = new HeadlessSession();
        using var log = new LogCapture();
        _folder.Write("device/data/table.dat", "old"u8.ToArray());
        // Only the first request meets the fault, so the second attempt on the same downloader
        // gets the real file.
        _network[0].Faults.For(FilePath).FirstRequests(1, FaultNamed(faultName));
        var downloader = new FileDownloader(ShortTimeoutClient());

        var failed = DownloadRun.Complete(session, downloader, Url, Target);

        // A failure ends with the same (true, 1) call as a success, so a caller has to read
        // IsError or Code to tell them apart.
        Assert.Equal((true, 1f), failed.Calls[^1]);
        Assert.True(downloader.IsError);
        Assert.Equal(expectedCode, downloader.Code);
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(Target));
        Assert.Empty(DownloadRun.TempFilesIn(_folder.Path));

        DownloadRun.Complete(session, downloader, Url, Target);

        Assert.False(downloader.IsError);
        Assert.Equal(0, downloader.Code);
        Assert.Equal(_content, File.ReadAllBytes(Target));
        Assert.Empty(DownloadRun.TempFilesIn(_folder.Path));
        // Two requests for two attempts show that the downloader does not retry on its own.
        Assert.Equal(2, _network[0].RequestCount(FilePath));
    }

    /// <summary>
    /// WrongBytes keeps the full length (divisor 1); Truncated serves half, 1,048,583 / 2 = 524,291
    /// bytes by integer division.
    /// </summary>
    [Theory]
    [InlineData("WrongBytes", 1)]
    [InlineData("Truncated", 2)]
    public void BodiesThatLookCompleteAreStoredAsServedForTheCallersDigestCheck(string faultName, int lengthDivisor)
    {
        using var session = new HeadlessSession();
        _network[0].Faults.For(FilePath).Always(FaultNamed(faultName));
        var downloader = new FileDownloader();

        DownloadRun.Complete(session, downloader, Url, Target);

        Assert.False(downloader.IsError);
        var stored = File.ReadAllBytes(Target);
        Assert.Equal(_content.Length / lengthDivisor, stored.Length);
        Assert.NotEqual(_content, stored);
        // The total is the length the server announced, so a shortened body that announces its own
        // length looks complete.
        Assert.Equal(stored.Length, downloader.TotalSize);
    }

    [Fact]
    public async Task ABodyWithoutAnnouncedLengthKeepsProgressAtZeroUntilCompletion()
    {
        using var session = new HeadlessSession();
        await using var server = new LocalServerHost(modules: [new RouteModule("/chunked", WriteInPiecesAsync)]);
        await server.StartAsync();
        var downloader = new FileDownloader();

        var run = DownloadRun.Complete(session, downloader, server.BaseUrl + "/chunked", Target);

        // With no length announced the total stays at -1, so no fraction can be worked out and
        // progress remains 0 until the final call.
        Assert.Equal(-1, downloader.TotalSize);
        Assert.Equal(3 * 1000, downloader.CurrentSize);
        Assert.Equal(3 * 1000, new FileInfo(Target).Length);
        // More than two calls means at least two progress reports came before the completion.
        Assert.True(run.Calls.Count > 2);
        Assert.All(run.Calls.SkipLast(1), call => Assert.Equal((false, 0f), call));
        Assert.Equal((true, 1f), run.Calls[^1]);
    }

    [Fact]
    public async Task AnAnnouncedLengthBeyondTheBoundFailsBeforeAnythingIsWritten()
    {
        using var session = new HeadlessSession();
        using var log = new LogCapture();
        await using var server = new LocalServerHost(modules: [new RouteModule("/huge", AnnounceHugeAsync)]);
        await server.StartAsync();
        var downloader = new FileDownloader(ShortTimeoutClient());

        DownloadRun.Complete(session, downloader, server.BaseUrl + "/huge", Target);

        // An oversized announcement shares the code of a failed request. The handler does send 16
        // bytes, so a CurrentSize of 0 shows the refusal came from the header and not from
        // counting the body.
        Assert.Equal(FileDownloader.CodeRequestFailed, downloader.Code);
        Assert.False(File.Exists(Target));
        Assert.Empty(DownloadRun.TempFilesIn(_folder.Path));
        Assert.Equal(0, downloader.CurrentSize);
    }

    [Fact]
    public void ASecondDownloadWhileBusyIsRefusedAndTheNextMayStartFromTheCompletionCallback()
    {
        using var session = new HeadlessSession();
        using var log = new LogCapture();
        // At this rate the file takes about half a second, so the first download is still running
        // when the second is requested.
        _network[0].RateLimit = 2 * 1024 * 1024;
        var downloader = new FileDownloader();
        var second = Path.Combine(_folder.Path, "device", "second.dat");
        var secondRun = new DownloadRun();
        var first = new DownloadRun();
        var startedSecond = false;
        // Completion is recorded first, then the next download is started from inside the
        // callback; this works only if the downloader is already free again when it reports
        // completion.
        Assert.True(downloader.DownloadFile(Url, Target, (completed, progress) =>
        {
            first.Callback(completed, progress);
            if (completed)
                startedSecond = downloader.DownloadFile(Url, second, secondRun.Callback);
        }));

        // The refused call gets the same callback as the later accepted one, so the single
        // completion asserted for secondRun also proves that a refusal reports nothing.
        Assert.False(downloader.DownloadFile(Url, second, secondRun.Callback));
        first.RunUntilCompleted(session);
        secondRun.RunUntilCompleted(session);

        Assert.Single(log.LinesWith("Downloader is busy when download:" + second + " from:" + Url));
        Assert.True(startedSecond);
        Assert.Equal(_content, File.ReadAllBytes(Target));
        Assert.Equal(_content, File.ReadAllBytes(second));
        Assert.Single(first.Calls, call => call.Completed);
        Assert.Single(secondRun.Calls, call => call.Completed);
    }

    [Fact]
    public async Task AnAtAddressGoesToTheResolvedIpWithTheOriginalHostAndAnUnresolvedOneFailsWithItsCode()
    {
        using var session = new HeadlessSession();
        using var log = new LogCapture();
        await using var dnsServer = new LocalServerHost(modules: [new HttpDnsModule()]);
        await dnsServer.StartAsync();
        dnsServer.Module<HttpDnsModule>().SetAnswer("cdn.test", "127.0.0.1");
        var dns = DnsManager.Instance;
        // The resolver is shared by the process, so answers left by earlier tests are dropped
        // before the endpoint is set.
        dns.Reset();
        dns.UseEndpoint(dnsServer.BaseUrl, "123456789");
        try
        {
            var port = _network[0].Port;
            var downloader = new FileDownloader();

            // The leading "@" asks for the host to be resolved through HTTP-DNS before connecting.
            DownloadRun.Complete(session, downloader, "@http://cdn.test:" + port + FilePath, Target);

            Assert.Equal(0, downloader.Code);
            // The downloader exposes the rewritten address with the IP, while the Host header
            // below still carries the domain and port.
            Assert.Equal(Url, downloader.Url);
            Assert.Equal(_content, File.ReadAllBytes(Target));
            Assert.Equal("cdn.test:" + port, _network[0].Requests.Single().Host);

            // The DNS server has no answer for this name. A separate target keeps the file stored
            // above from hiding a wrongly written one.
            DownloadRun.Complete(session, downloader, "@http://unknown.test:" + port + FilePath, Target + "2");

            Assert.Equal(FileDownloader.CodeHttpDnsFailed, downloader.Code);
            Assert.True(downloader.IsError);
            Assert.False(File.Exists(Target + "2"));
            Assert.Empty(DownloadRun.TempFilesIn(_folder.Path));
        }
        finally
        {
            // Restored even when an assertion fails, or later tests would ask a DNS server that
            // has stopped.
            dns.UseEndpoint(null, null);
            dns.Reset();
        }
    }

    /// <summary>
    /// InlineData accepts only constants, so theories pass a name and this method maps it to the
    /// fault. Unknown names throw, which stops a misspelt case from running without a fault.
    /// </summary>
    internal static Fault FaultNamed(string name) => name switch
    {
        "Status404" => Fault.Status404,
        "Status500" => Fault.Status500,
        "Status204" => Fault.Status(204),
        "Status302" => Fault.Status(302),
        "Refuse" => Fault.Refuse,
        "Stall" => Fault.Stall,
        "StallMidBody" => Fault.StallMidBody,
        "CutShort" => Fault.CutShort,
        "DropMidBody" => Fault.DropMidBody,
        "Truncated" => Fault.Truncated,
        "WrongBytes" => Fault.WrongBytes,
        _ => throw new ArgumentException("no fault named " + name, nameof(name)),
    };

    // Stalls end after a second instead of the real five.
    private static HttpClient ShortTimeoutClient() => NetUtil.CreateHttpClient(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // A fixed seed gives the same content on each run, so a failure can be repeated.
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    // Three flushed pieces without a length, so the body is sent in chunks.
    private static async Task WriteInPiecesAsync(HttpContext context)
    {
        var piece = new byte[1000];
        for (var i = 0; i < 3; i++)
        {
            await context.Response.Body.WriteAsync(piece, context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            // The pause spans many of the 2 ms frames, so progress is reported while the body is
            // still incomplete.
            await Task.Delay(100, context.RequestAborted);
        }
    }

    private static async Task AnnounceHugeAsync(HttpContext context)
    {
        // One byte above the limit is the smallest length that must be refused.
        context.Response.ContentLength = FileDownloader.MaxFileSize + 1;
        await context.Response.Body.WriteAsync(new byte[16], context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
        // The announced length is never going to be sent, so the connection is cut instead of
        // ended normally.
        context.Abort();
    }
}
