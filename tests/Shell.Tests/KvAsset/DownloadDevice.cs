using Assets.KvAsset.Runtime;
using Assets.Script.Mono;
using Assets.Script.Start;
using Assets.Script.Utils;
using LocalServers;
using Shell.Tests.Patch;

namespace Shell.Tests.KvAsset;

/// <summary>
/// A device (<see cref="TestDevice"/>) whose bundle downloader fetches from a local content network of
/// <c>servers</c> servers with short time-outs: the startup data names package version 1.0.0, the items
/// name patch version 1.0.1 and the servers in order. Files put with <see cref="ServeSplit"/> and
/// <see cref="ServePatch"/> appear at the content-server paths of split and patch bundles.
/// </summary>
internal sealed class DownloadDevice : IAsyncDisposable
{
    public const string PackageVersion = "1.0.0";
    public const string PatchVersion = "1.0.1";

    private readonly HttpClient _client = NetUtil.CreateHttpClient(TestDevice.DownloadTimeout, TestDevice.DownloadTimeout);
    private readonly HttpClient _sharedClient = ZBundleDownloader.Client;

    private DownloadDevice(TestDevice device, string cdnRoot, ContentNetwork network)
    {
        Device = device;
        CdnRoot = cdnRoot;
        Network = network;
        ZBundleDownloader.Client = _client;
    }

    public TestDevice Device { get; }

    public string CdnRoot { get; }

    public ContentNetwork Network { get; }

    public static async Task<DownloadDevice> StartAsync(int servers)
    {
        var device = new TestDevice();
        var cdnRoot = Path.Combine(device.Root, "cdn");
        Directory.CreateDirectory(cdnRoot);
        var net = new ContentNetwork(cdnRoot, servers);
        await net.StartAsync();
        TestDevice.Write(TestDevice.CacheData + "/startup.dat", "{\"Name\":\"T\",\"Version\":\"" + PackageVersion + "\"}");
        Assert.True(StartupConfig.Instance.LoadStartupConfig());
        var result = new DownloadDevice(device, cdnRoot, net);
        result.UseServers(net.BaseUrls);
        return result;
    }

    /// <summary>Names <paramref name="urls"/> as the content servers, in order, for the next downloader.</summary>
    public void UseServers(IEnumerable<string> urls) =>
        StartupConfig.Instance.SetItemsForTests("patch_version=" + PatchVersion + "\n" + string.Concat(urls.Select(url => "cdn=" + url + "\n")));

    /// <summary>The request path of a split bundle file.</summary>
    public static string SplitPath(string file) => "/res/" + PackageVersion + "/android/bundle/" + file;

    public static string PatchPath(string file) => "/" + PatchVersion + "/pack/android/bundle/" + file;

    public void ServeSplit(string file, byte[] bytes) => Write(SplitPath(file), bytes);

    public void ServePatch(string file, byte[] bytes) => Write(PatchPath(file), bytes);

    /// <summary>Where the loader puts a split bundle file.</summary>
    public static string SplitTarget(string file) => Path.Combine(ZBundlePath.SplitBundlePath, file);

    public void RunUntil(Func<bool> done) => Device.RunUntil(done, 30_000);

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The download workers stop before the content network they talk to goes away.
            ProcessServices.ResetForTests();
            ZBundleDownloader.Client = _sharedClient;
            _client.Dispose();
            await Network.DisposeAsync();
        }
        finally
        {
            Device.Dispose();
        }
    }

    private void Write(string requestPath, byte[] bytes)
    {
        var path = Path.Combine(CdnRoot, requestPath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
