using Assets.Script.Patch;
using Assets.Script.Start;
using ContentBuilder;
using LocalServers;

namespace Shell.Tests.Patch;

/// <summary>
/// Two content versions built by the content builder into a content network of real local servers, and
/// a device whose package holds the old version: the ground of every patch download test.
/// </summary>
internal sealed class PatchNetwork : IAsyncDisposable
{
    public const string PackageVersion = "1.0.0";
    public const string PatchVersion = "1.0.1";

    /// <summary>The new version's files (name → content); the package holds <see cref="OldFiles"/>.</summary>
    public static readonly Dictionary<string, string> NewFiles = new(StringComparer.Ordinal)
    {
        ["data/changed.dat"] = "changed in 1.0.1",
        ["data/same.dat"] = "the same in both versions",
        ["data/added.dat"] = "new in 1.0.1",
        ["data/run0.a"] = "an archive, unpacked after the download",
        ["bundle/ui/main.bundle"] = new string('b', 70_000),
    };

    public static readonly Dictionary<string, string> OldFiles = new(StringComparer.Ordinal)
    {
        ["data/changed.dat"] = "as packaged in 1.0.0",
        ["data/same.dat"] = "the same in both versions",
        ["data/dropped.dat"] = "dropped by 1.0.1",
    };

    /// <summary>What the patch folder holds after a complete patch (the unchanged file stays in the package).</summary>
    public static readonly string[] PatchedFiles =
        ["bundle/ui/main.bundle", "data/added.dat", "data/changed.dat", "data/md5_patch.dat", "data/run0.a", "data/version.txt"];

    private PatchNetwork(string root, ContentNetwork network)
    {
        Root = root;
        Network = network;
    }

    public string Root { get; }

    public string CdnRoot => Path.Combine(Root, "cdn");

    public ContentNetwork Network { get; }

    public LocalServerHost this[int server] => Network[server];

    public static string PathOf(string name) => "/" + PatchVersion + "/pack/android/" + name;

    public string UrlOf(int server, string name) => Network[server].BaseUrl + PathOf(name);

    /// <summary>
    /// Builds the versions, starts <paramref name="servers"/> content servers and prepares the device: the
    /// package's version file and list in the cache, and the configuration items naming the patch version
    /// and the servers in order.
    /// </summary>
    public static async Task<PatchNetwork> StartAsync(TestDevice device, int servers)
    {
        var root = Path.Combine(device.Root, "content");
        var oldRoot = Path.Combine(root, PackageVersion);
        var newRoot = Path.Combine(root, PatchVersion);
        foreach (var (name, text) in OldFiles)
            TestDevice.Write(Path.Combine(oldRoot, name), text);
        foreach (var (name, text) in NewFiles)
            TestDevice.Write(Path.Combine(newRoot, name), text);
        var error = PatchTree.Build(oldRoot, newRoot, PatchVersion, Path.Combine(root, "cdn"), out _);
        Assert.Null(error);
        var network = new ContentNetwork(Path.Combine(root, "cdn"), servers);
        await network.StartAsync();

        TestDevice.Write(TestDevice.CacheData + "/version.txt", PackageVersion);
        TestDevice.Write(TestDevice.CacheData + "/md5_package.dat", PatchListText.ForTree(oldRoot, out error)!);
        Assert.Null(error);
        var config = StartupConfig.Instance;
        config.IsLocalStart = false;
        config.SetItemsForTests("patch_version=" + PatchVersion + "\n"
            + string.Concat(network.BaseUrls.Select(url => "cdn=" + url + "\n")));
        return new PatchNetwork(root, network);
    }

    /// <summary>Runs one patch download to its outcome; returns every report (result, address, detail) in order.</summary>
    public static List<(int Result, string Url, string Detail)> Run(TestDevice device)
    {
        var reports = new List<(int Result, string Url, string Detail)>();
        var result = PatchDownloader.DownloadResult;
        PatchDownloader.DownloadPatch(() => reports.Add((result.Result, result.Url, result.Detail)));
        device.RunUntil(() => reports.Count > 0 && reports[^1].Result is PatchDownloader.DownloadSuccess
            or PatchDownloader.DownloadFinalFailed or PatchDownloader.DownloadNoPatch or PatchDownloader.DownloadNoSpace);
        return reports;
    }

    /// <summary>The outcome reports, without progress.</summary>
    public static (int Result, string Url, string Detail)[] Outcomes(List<(int Result, string Url, string Detail)> reports) =>
        reports.Where(r => r.Result != PatchDownloader.DownloadProgress).ToArray();

    /// <summary>The patch folder holds exactly the complete patch, each file with the new version's content.</summary>
    public static void AssertPatched()
    {
        Assert.Equal(PatchedFiles, TestDevice.FilesBelow(TestDevice.PatchRoot));
        foreach (var name in PatchedFiles.Where(NewFiles.ContainsKey))
            Assert.Equal(NewFiles[name], File.ReadAllText(Path.Combine(TestDevice.PatchRoot, name)));
        Assert.Equal(PatchVersion, File.ReadAllText(TestDevice.PatchData + "/version.txt"));
        Assert.Equal(PatchVersion, VersionManager.Instance.PatchVersion);
    }

    /// <summary>No file of the device is a partial download or a staging copy.</summary>
    public static void AssertNoTemporaryFiles(TestDevice device) =>
        Assert.Empty(Directory.EnumerateFiles(device.DataDir, "*.tmp", SearchOption.AllDirectories));

    public ValueTask DisposeAsync() => Network.DisposeAsync();
}
