namespace Assets.KvAsset.Runtime;

/// <summary>
/// One bundle of the build manifest: its file, what it depends on, the assets it holds, where its file
/// lives, its checksum and size, whether it is copied out of the package on first start and its unload
/// group. Texts read from a manifest are never null (a missing text is empty), nor are the lists.
/// </summary>
public sealed class ZBundleManifest
{
    public ZBundleManifest()
    {
    }

    /// <summary>An entry for tools: <paramref name="bundleFile"/> with "/" separators and all four lists empty.</summary>
    public ZBundleManifest(string bundleName, string bundleFile)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(bundleFile);
        Name = bundleName;
        File = bundleFile.Replace('\\', '/');
    }

    /// <summary>The bundle's name: the key of the entry.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The bundle file relative to a bundle folder, "/" separated.</summary>
    public string File { get; set; } = string.Empty;

    /// <summary>Copied from the package's bundle folder into the cache bundle folder, under <see cref="Name"/>, on first start.</summary>
    public bool Cache { get; set; }

    /// <summary>Bundle kind; the client does not use it.</summary>
    public int Type { get; set; }

    /// <summary>MD5 of the bundle file, hexadecimal in either case; empty when unknown.</summary>
    public string Md5 { get; set; } = string.Empty;

    public long BundleSize { get; set; }

    /// <summary>0 in the package, 1 a split resource downloaded on demand, 2 in the patch.</summary>
    public int Position { get; set; }

    /// <summary>Bundles loaded before this one, in load order.</summary>
    public List<string> Depend { get; set; } = new();

    public List<string> Asset { get; set; } = new();

    public List<string> Guid { get; set; } = new();

    public List<string> AssetMd5 { get; set; } = new();

    public string PackageName { get; set; } = string.Empty;

    /// <summary>Unload group; empty for none.</summary>
    public string GroupName { get; set; } = string.Empty;

    public string AssetHash { get; set; } = string.Empty;

    public void AddDepend(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (!Depend.Contains(bundleName))
            Depend.Add(bundleName);
    }

    public void AddAsset(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        Asset.Add(assetName);
    }

    /// <summary>The entry as one line of manifest JSON.</summary>
    public override string ToString() => ZManifestText.FormatEntry(this);
}
