using Assets.KvAsset.Runtime;
using Platform.Assets;
using Platform.Ui;

namespace ContentBuilder;

/// <summary>
/// What the device's bundles hold, for checking the names scripts, tables and UI packages use: the
/// manifest's bundles, groups and asset → bundle map as the game merges them, the kinds each asset has
/// in the bundle files that opened, and the UI packages whose descriptions read.
/// </summary>
public sealed class AssetIndex
{
    private readonly Dictionary<string, HashSet<AssetKind>> _kinds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UiPackageDescription> _uiPackages = new(StringComparer.Ordinal);
    private readonly HashSet<string> _openedBundles = new(StringComparer.Ordinal);

    public AssetIndex(ZBuildManifest manifest)
    {
        Manifest = manifest;
    }

    /// <summary>The device's manifest, loaded as the game loads it.</summary>
    public ZBuildManifest Manifest { get; }

    public bool HasBundle(string name) => Manifest.GetBundleManifest(name) != null;

    public bool HasGroup(string name) => Manifest.GetGroupBundle(name) is { Count: > 0 };

    /// <summary>The bundle the game loads for <paramref name="asset"/>: the first that lists it; null when none does.</summary>
    public string? BundleOf(string asset) => Manifest.GetAssetBundle(asset);

    /// <summary>Records the kinds of the entries of an opened bundle.</summary>
    public void AddOpened(string bundleName, IEnumerable<(string Name, AssetKind Kind)> entries)
    {
        _openedBundles.Add(bundleName);
        foreach (var (name, kind) in entries)
        {
            if (!_kinds.TryGetValue(bundleName + "\n" + name, out var kinds))
                _kinds[bundleName + "\n" + name] = kinds = new HashSet<AssetKind>();
            kinds.Add(kind);
        }
    }

    public void AddUiPackage(string name, UiPackageDescription description) => _uiPackages[name] = description;

    /// <summary>The description of UI package <paramref name="name"/> when its bundle opened and it reads; else null.</summary>
    public UiPackageDescription? UiPackage(string name) => _uiPackages.GetValueOrDefault(name);

    /// <summary>
    /// Null when <paramref name="asset"/> is in a bundle of the manifest and, when <paramref name="kinds"/>
    /// are given and its bundle opened, is of one of them; otherwise what is wrong.
    /// </summary>
    public string? CheckAsset(string asset, IReadOnlyCollection<AssetKind>? kinds)
    {
        var bundle = BundleOf(asset);
        if (bundle == null)
            return "no bundle of the manifest holds it";
        if (kinds == null || kinds.Count == 0 || !_openedBundles.Contains(bundle))
            return null;
        if (!_kinds.TryGetValue(bundle + "\n" + asset, out var held))
            return "bundle \"" + bundle + "\" lists it but does not hold it";
        return held.Overlaps(kinds)
            ? null
            : "it is of kind " + string.Join(" and ", held.Order()) + " in bundle \"" + bundle + "\"; the call takes " + string.Join(" or ", kinds);
    }

    /// <summary>Null when scene <paramref name="scene"/> can load: bundle of that name holding a Scene of that name.</summary>
    public string? CheckScene(string scene)
    {
        if (!HasBundle(scene))
            return "no bundle of the manifest is named after it";
        if (_openedBundles.Contains(scene) && !(_kinds.TryGetValue(scene + "\n" + scene, out var kinds) && kinds.Contains(AssetKind.Scene)))
            return "bundle \"" + scene + "\" holds no Scene of that name";
        return null;
    }
}
