/*
 * Runs WebFileRequest against file, package and HTTP addresses and checks the destination file
 * afterwards. TinyHttpServer plays the remote side on the loopback address, and
 * BundleTestFolder.RunUntilDone drives the session until the request finishes. A successful fetch
 * must deliver the exact bytes, a failed one must leave the earlier file untouched, and neither
 * may leave a ".tmp" file beside the destination.
 */
using Platform.Bundles;
using Platform.Engine;
using Platform.IO;

namespace Platform.Tests.Bundles;

[Collection("Engine")]
public sealed class WebFileRequestTests : IDisposable
{
    private readonly BundleTestFolder _folder = new();
    private readonly StringWriter _console = new();

    public WebFileRequestTests() => EngineLog.SetConsole(_console);

    public void Dispose()
    {
        EngineLog.SetConsole(Console.Out);
        _folder.Dispose();
    }

    [Theory]
    [InlineData("file")]
    [InlineData("package")]
    [InlineData("http")]
    public void An_address_is_fetched_into_the_file(string form)
    {
        using var session = new HeadlessSession();
        // The cast wraps at 256, so the bytes run 0 to 255 over and over, and a lost or shifted
        // piece shows up in the comparison.
        var body = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        var package = Path.Combine(_folder.Root, "package");
        // The file lies under "assets", a folder the package address below does not name:
        // PackageUrl supplies it.
        var source = _folder.Write("package/assets/pack/android/data/startup.dat", body);
        using var server = new TinyHttpServer(200, body);
        var address = form switch
        {
            "file" => "file://" + source,
            "package" => PackageUrl.Make(package, "pack/android/data/startup.dat"),
            _ => server.Address("/res/startup.dat"),
        };
        // Neither "device" nor "cache" is created here, so the request has to make the missing
        // folders.
        var destination = Path.Combine(_folder.Root, "device", "cache", "startup.dat");

        var request = WebFileRequest.Start(address, destination);
        BundleTestFolder.RunUntilDone(session, request);

        Assert.True(request.Succeeded, request.Error);
        // File and package addresses report 200 as well, though no server answers them.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal((body.Length, (long)body.Length), (request.BytesReceived, request.TotalBytes));
        Assert.Equal(1f, request.Progress);
        Assert.Equal(body, File.ReadAllBytes(destination));
        Assert.False(File.Exists(destination + ".tmp"));
    }

    [Theory]
    [InlineData("short body", "the body ended after 10 of 100 bytes")]
    [InlineData("not found", "the server answered 404")]
    [InlineData("missing file", "does not exist")]
    [InlineData("escaping package address", "the address is not")]
    [InlineData("relative file address", "the address is not")]
    [InlineData("other scheme", "the address is not")]
    public void A_failed_fetch_leaves_the_destination_as_it_was(string fault, string reason)
    {
        using var session = new HeadlessSession();
        // The first server announces 100 bytes but closes after 10; the other answers 404 with an
        // empty body.
        using var server = fault == "short body"
            ? new TinyHttpServer(200, new byte[10], announcedLength: 100)
            : new TinyHttpServer(404, []);
        // An existing file with known content shows whether a failure truncated or replaced it.
        var destination = _folder.Write("cache/manifest.dat", "previous"u8.ToArray());
        var address = fault switch
        {
            "short body" or "not found" => server.Address("/manifest.dat"),
            "missing file" => "file://" + Path.Combine(_folder.Root, "absent.dat"),
            "escaping package address" => PackageUrl.Make(_folder.Root, "../cache/manifest.dat"),
            "relative file address" => "file://cache/manifest.dat",
            _ => "ftp://127.0.0.1/manifest.dat",
        };

        var request = WebFileRequest.Start(address, destination);
        BundleTestFolder.RunUntilDone(session, request);

        Assert.False(request.Succeeded);
        Assert.Contains(reason, request.Error);
        Assert.Equal("previous", File.ReadAllText(destination));
        Assert.False(File.Exists(destination + ".tmp"));
    }
}
