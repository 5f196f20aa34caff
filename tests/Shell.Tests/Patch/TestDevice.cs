using Assets.KvAsset.Runtime;
using Assets.Script.Data;
using Assets.Script.Logger;
using Assets.Script.Patch;
using Assets.Script.Start;
using Assets.Script.Utils;
using Platform.Engine;
using Shell.Tests.Logger;

namespace Shell.Tests.Patch;

/// <summary>
/// A device for one test: its own data and package folders, application settings, stored preferences,
/// a captured console, fresh update services, downloads with short time-outs and a headless frame loop.
/// Everything is put back when disposed.
/// </summary>
internal sealed class TestDevice : IDisposable
{
    /// <summary>Response and read time-out of the test downloads: short, so a stalled server fails fast.</summary>
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromMilliseconds(700);

    private readonly AppSettings _settings = AppFacts.Settings;
    private readonly HttpClient _sharedClient = FileDownloader.SharedClient;
    private readonly HttpClient _testClient = NetUtil.CreateDownloadHttpClient(DownloadTimeout, DownloadTimeout, keepAlive: false);
    private readonly HttpClient _fetchClient = PatchDownloader.FetchClient;
    private readonly HttpClient _testFetchClient = NetUtil.CreateDownloadHttpClient(DownloadTimeout, DownloadTimeout, keepAlive: true);

    public TestDevice(string appVersion = "1.0.0", string identifier = "com.test.shell")
    {
        Root = Path.Combine(Path.GetTempPath(), "device-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        PackageDir = Path.Combine(Root, "package");
        Directory.CreateDirectory(PackageDir);
        AppFacts.Configure(DataDir, PackageDir);
        AppFacts.UseSettings(new AppSettings(appVersion, identifier, new Dictionary<string, string>(), new Dictionary<string, string>()));
        StoredPreferences.Load(Path.Combine(DataDir, "preferences.json"));
        FileDownloader.SharedClient = _testClient;
        PatchDownloader.FetchClient = _testFetchClient;
        ResetServices();
        Log = new LogCapture();
        Session = new HeadlessSession();
    }

    public string Root { get; }

    public string DataDir { get; }

    public string PackageDir { get; }

    public LogCapture Log { get; }

    public HeadlessSession Session { get; }

    public static string PatchRoot => ZBundlePath.PatchAssetPath;

    public static string PatchData => ZBundlePath.PatchDataPath;

    public static string CacheData => ZBundlePath.CacheDataPath;

    public static string Temp => ZBundlePath.BundleTempPath;

    public static void ResetServices() => ProcessServices.ResetForTests();

    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Every file below <paramref name="root"/>, relative and "/" separated, in ordinal order.</summary>
    public static string[] FilesBelow(string root) =>
        Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(path => Path.GetRelativePath(root, path).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToArray()
            : [];

    /// <summary>Runs frames until <paramref name="done"/> holds; a test that waits longer than the limit fails.</summary>
    public void RunUntil(Func<bool> done, int limitMilliseconds = 30_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > limitMilliseconds)
                throw new TimeoutException("still waiting after " + limitMilliseconds + " ms");
            Session.Frames(1);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        ResetServices();
        Session.Dispose();
        Log.Dispose();
        FileDownloader.SharedClient = _sharedClient;
        _testClient.Dispose();
        PatchDownloader.FetchClient = _fetchClient;
        _testFetchClient.Dispose();
        AppFacts.UseSettings(_settings);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
