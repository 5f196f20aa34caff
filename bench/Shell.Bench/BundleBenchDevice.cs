using System.Text;
using Assets.KvAsset.Runtime;
using Assets.Script.Patch;
using Platform.Assets;
using Platform.Bundles;
using Platform.Engine;

namespace Shell.Bench;

/// <summary>
/// A throw-away device for the bundle benchmarks: a temporary data and package folder, a headless engine
/// (whose tick drives the loader), and bundles of text assets written into the package with their build
/// manifest entries. Disposing unloads everything and deletes the folders.
/// </summary>
internal sealed class BundleBenchDevice : IDisposable
{
    private readonly List<ZBundleManifest> _entries = new();

    public BundleBenchDevice()
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-bench-bundles-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        PackageDir = Path.Combine(Root, "package");
        Directory.CreateDirectory(PackageDir);
        EngineLog.SetConsole(TextWriter.Null);
        AppFacts.Configure(Path.Combine(Root, "data"), PackageDir);
        AppFacts.UseSettings(new AppSettings("1.0.0", "com.bench.shell", new Dictionary<string, string>(), new Dictionary<string, string>()));
        Session = new HeadlessSession();
    }

    public string Root { get; }

    public string PackageDir { get; }

    public HeadlessSession Session { get; }

    /// <summary>Folder of the package's bundle files.</summary>
    public string PackageBundleFolder => Path.Combine(PackageDir, "assets", "pack", "android", "bundle");

    /// <summary>
    /// Writes package bundle <paramref name="name"/> ("NAME.bundle") holding <paramref name="assetCount"/> text
    /// assets "NAME_0" … of <paramref name="assetBytes"/> bytes each, and adds its entry; returns the file's path.
    /// </summary>
    public string AddBundle(string name, int assetCount, int assetBytes, IEnumerable<string>? depend = null)
    {
        var writer = new BundleWriter(name);
        var entry = new ZBundleManifest(name, name + ".bundle") { Position = ZBuildManifest.PositionPackage };
        var payload = Encoding.UTF8.GetBytes(new string('x', assetBytes));
        for (var i = 0; i < assetCount; i++)
        {
            writer.Add(name + "_" + i, AssetKind.Text, payload);
            entry.AddAsset(name + "_" + i);
        }
        foreach (var dependency in depend ?? [])
            entry.AddDepend(dependency);
        var bytes = writer.ToArray();
        entry.BundleSize = bytes.Length;
        entry.Md5 = Md5Util.GetMd5(bytes);
        var path = Path.Combine(PackageBundleFolder, entry.File);
        Directory.CreateDirectory(PackageBundleFolder);
        File.WriteAllBytes(path, bytes);
        _entries.Add(entry);
        return path;
    }

    public void UseManifest() => ZBuildManifest.Instance.LoadText(ZManifestText.Format(_entries), false, null);

    public void Dispose()
    {
        ZBundleLoader.Instance.UnloadAll(true);
        BundleFile.UnloadAll(true);
        ZBundleLoader.ResetForTests();
        ZBuildManifest.ResetForTests();
        Session.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
