using Assets.KvAsset.Runtime;
using System.Text;
using Assets.Script.AssetLoader;
using Assets.Script.Patch;
using Platform.IO;
using Platform.Assets;
using Platform.Bundles;
using Platform.Ui;
using Shell.Tests.Patch;

namespace Shell.Tests.KvAsset;

/// <summary>
/// A device (<see cref="TestDevice"/>) with fresh asset services and a manifest built by the test: each
/// <see cref="Bundle"/> writes a bundle file where its position says (package, patch or, when asked, the
/// split folder) and adds its entry; <see cref="UseManifest"/> loads the entries. Disposing closes every
/// engine bundle and forgets the services.
/// </summary>
internal sealed class LoaderDevice : IDisposable
{
    private readonly List<ZBundleManifest> _entries = new();

    public LoaderDevice()
    {
        Device = new TestDevice();
    }

    public TestDevice Device { get; }

    public ZBundleLoader Loader => ZBundleLoader.Instance;

    /// <summary>
    /// Writes bundle <paramref name="name"/> (file "NAME.bundle") holding <paramref name="assets"/> and adds its
    /// manifest entry. Position 0 goes into the package, 2 into the patch folder, 1 into the split folder
    /// only when <paramref name="onDevice"/>; otherwise the bytes are only returned.
    /// </summary>
    public byte[] Bundle(string name, (string Name, AssetKind Kind, byte[] Payload)[] assets, int position = 0,
        string[]? depend = null, string group = "", bool onDevice = true)
    {
        var writer = new BundleWriter(name);
        foreach (var asset in assets)
            writer.Add(asset.Name, asset.Kind, asset.Payload);
        var bytes = writer.ToArray();
        var file = name + ".bundle";
        var folder = position switch
        {
            0 => Path.Combine(Device.PackageDir, "assets/pack/android/bundle"),
            1 => ZBundlePath.SplitBundlePath,
            _ => ZBundlePath.PatchBundlePath,
        };
        if (onDevice)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, file), bytes);
        }
        var entry = new ZBundleManifest(name, file)
        {
            Position = position,
            GroupName = group,
            BundleSize = bytes.Length,
            Md5 = Md5Util.GetMd5(bytes),
        };
        foreach (var dependency in depend ?? [])
            entry.AddDepend(dependency);
        foreach (var asset in assets)
            entry.AddAsset(asset.Name);
        _entries.Add(entry);
        return bytes;
    }

    /// <summary>A bundle of text assets, each holding its own name.</summary>
    public byte[] TextBundle(string name, string[] assets, int position = 0, string[]? depend = null, string group = "", bool onDevice = true) =>
        Bundle(name, assets.Select(Text).ToArray(), position, depend, group, onDevice);

    public static (string, AssetKind, byte[]) Text(string name) => (name, AssetKind.Text, Encoding.UTF8.GetBytes(name));

    public static (string, AssetKind, byte[]) Texture(string name, int width = 4, int height = 4) =>
        (name, AssetKind.Texture, PngWriter.Encode(width, height, new byte[width * height * 4]));

    public static (string, AssetKind, byte[]) Json(string name, AssetKind kind, string json) => (name, kind, Encoding.UTF8.GetBytes(json));

    public void UseManifest() => ZBuildManifest.Instance.LoadText(ZManifestText.Format(_entries), false, null);

    /// <summary>The names of the engine bundles open now, in the order they were opened.</summary>
    public static string[] OpenBundles() => BundleFile.GetAllLoaded().Select(b => b.Name).ToArray();

    public void RunUntil(Func<bool> done) => Device.RunUntil(done, 20_000);

    public void Dispose()
    {
        Device.Dispose();
    }
}
