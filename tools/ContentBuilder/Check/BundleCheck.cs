/*
 * Checks the manifest and the bundles it names, and returns an index of what they hold for the
 * table and script checks that follow. Run fills the shared ZBuildManifest instance, opens each
 * bundle through CheckBundle, records its entries, then reads UI descriptions and checks their
 * resources against the finished index. Problems go to the report rather than being thrown, and a
 * bundle that cannot be opened is left out of the later passes. Opened bundles stay loaded until
 * the last pass ends.
 */
using Assets.KvAsset.Runtime;
using Platform.Assets;
using Platform.Bundles;
using Platform.IO;
using Platform.Ui;

namespace ContentBuilder;

/// <summary>
/// The device's build manifest and every bundle it names: the manifest loads as the game loads it (the
/// package's positions over a patch manifest's), each bundle's file is where its position puts it (the
/// package, the network's split folder, the named patch's bundle folder) with the listed size and MD5,
/// opens with the engine's reader, holds the assets the manifest lists, and every asset of it loads
/// (which links scenes, templates, sprites and clips to the entries of their bundle). UI package
/// descriptions read, and each resource they name is an asset of the manifest.
/// </summary>
public static class BundleCheck
{
    /// <summary>
    /// Returns an index even when no manifest can be read; its lookups then find no bundle. The
    /// index reads the shared manifest, so its answers about bundles hold only until ContentCheck
    /// clears that instance.
    /// </summary>
    public static AssetIndex Run(CheckedTree tree, CheckedVersions versions, DeviceData device, CheckReport report)
    {
        var manifest = ZBuildManifest.Instance;
        manifest.Clear();
        var index = new AssetIndex(manifest);
        var packagePath = Path.Combine(tree.PackageDataFolder, ZBuildManifest.FileName);
        var packageEntries = ReadManifest(packagePath, report);
        if (packageEntries == null)
            return index;
        // The first entry of a name sets its position; a later duplicate does not change it.
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in packageEntries)
            positions.TryAdd(entry.Name, entry.Position);

        // When the patch brings no manifest, both paths are equal and the entries already read are
        // used again, so the file is neither counted nor reported twice.
        var devicePath = device.Find(ZBuildManifest.FileName) ?? packagePath;
        var entries = devicePath == packagePath ? packageEntries : ReadManifest(devicePath, report);
        if (entries == null)
            return index;
        // LoadText takes text, so the parsed entries are formatted back; the package's positions
        // go along by bundle name.
        manifest.LoadText(ZManifestText.Format(entries), build: false, positions);

        var opened = new List<BundleFile>();
        try
        {
            foreach (var name in manifest.GetAllBundleName())
            {
                var bundle = CheckBundle(tree, versions, manifest, manifest.GetBundleManifest(name)!, CheckedTree.Display(devicePath), report);
                if (bundle == null)
                    continue;
                // Listed before anything else is done with it, so that the finally block unloads
                // it even if a later step throws.
                opened.Add(bundle);
                index.AddOpened(name, bundle.Entries.Select(static e => (e.Name, e.Kind)));
            }
            // These passes wait until the first loop has recorded all opened bundles: a resource
            // may lie in another bundle, and CheckAsset skips the kind test for a bundle not
            // recorded as opened.
            foreach (var bundle in opened)
                ReadUiPackages(bundle, index, report);
            foreach (var bundle in opened)
                CheckUiResources(bundle, index, report);
        }
        finally
        {
            foreach (var bundle in opened)
                bundle.Unload(unloadAllLoadedObjects: true);
        }
        return index;
    }

    /// <summary>
    /// Null only when the file is missing or unreadable. Entries with problems are reported but
    /// stay in the returned list.
    /// </summary>
    private static List<ZBundleManifest>? ReadManifest(string path, CheckReport report)
    {
        var display = CheckedTree.Display(path);
        if (!File.Exists(path))
        {
            report.AddMissing(display, "the game finds no bundle without it");
            return null;
        }
        report.CountFile();
        var entries = ZManifestText.ReadFile(path, out var error);
        if (entries == null)
        {
            report.Add(display, "the game cannot read it: " + error);
            return null;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            // A refused entry does not claim its name. For "a" refused, then "a" valid twice, the
            // report gets one refusal and one repeat, for the third entry.
            var refused = ZManifestText.CheckEntry(entry);
            if (refused != null)
                report.Add(display, "the game refuses bundle \"" + entry.Name + "\": " + refused);
            else if (!names.Add(entry.Name))
                report.Add(display, "bundle \"" + entry.Name + "\" is listed again; the game keeps the first entry");
        }
        return entries;
    }

    // The bundle's file opened, when it is where the game looks, matches its entry and opens; null otherwise.
    private static BundleFile? CheckBundle(CheckedTree tree, CheckedVersions versions, ZBuildManifest manifest, ZBundleManifest entry,
        string manifestDisplay, CheckReport report)
    {
        // The trailing colon and space are trimmed where the name stands inside a sentence: bundle
        // "ui": becomes bundle "ui".
        var prefix = "bundle \"" + entry.Name + "\": ";
        foreach (var depend in entry.Depend)
        {
            if (manifest.GetBundleManifest(depend) == null)
                report.Add(manifestDisplay, prefix + "depends on \"" + depend + "\", which no entry names");
        }
        // Only the return value matters here; the collected order is thrown away. Like the
        // dependency and cache problems around it, a cycle does not stop the check of the bundle's
        // file.
        if (!manifest.GetDependOrder(entry.Name, []))
            report.Add(manifestDisplay, prefix + "is on a cycle of \"Depend\"");
        if (entry.Cache && entry.Position != ZBuildManifest.PositionPackage)
            report.Add(manifestDisplay, prefix + "marked for the start-up copy but not in the package");

        // A split or patch bundle whose version is null fails its guard and falls through to null,
        // just as an unknown position does; the block below tells the three cases apart for the
        // message.
        var root = entry.Position switch
        {
            ZBuildManifest.PositionPackage => tree.PackageBundleFolder,
            ZBuildManifest.PositionSplit when versions.StartupVersion != null => BundlesStep.SplitBundleRoot(tree.CdnRoot, versions.StartupVersion),
            ZBuildManifest.PositionPatch when versions.PatchVersion != null => BundlesStep.PatchBundleRoot(tree.CdnRoot, versions.PatchVersion),
            _ => null,
        };
        if (root == null)
        {
            report.Add(manifestDisplay, prefix + (entry.Position == ZBuildManifest.PositionPatch
                ? "a patch bundle, but the configuration names no patch version to download it from"
                : entry.Position == ZBuildManifest.PositionSplit ? "a split bundle, but the startup data has no version to download it below"
                : "position " + entry.Position + " is none the game knows"));
            return null;
        }
        // The start-up copy is looked up by bundle name, not by File. When both give the same
        // path, AddMissing keeps this reason and drops the later one.
        if (entry.Cache && !File.Exists(Path.Combine(tree.PackageBundleFolder, entry.Name)))
            report.AddMissing(CheckedTree.Display(Path.Combine(tree.PackageBundleFolder, entry.Name)), "the start-up copy of cached " + prefix.TrimEnd(' ', ':'));
        if (!ContainedPath.TryJoin(root, entry.File, out var path, out var refused))
        {
            report.Add(manifestDisplay, prefix + "file \"" + entry.File + "\" is refused (" + refused + ")");
            return null;
        }
        var display = CheckedTree.Display(path);
        if (!File.Exists(path))
        {
            report.AddMissing(display, "the file of " + prefix.TrimEnd(' ', ':') + " of " + ZBuildManifest.FileName);
            return null;
        }
        report.CountFile();
        // A wrong size or digest does not end the check, so one file can be reported both for this
        // and for not opening.
        var mismatch = ListedFile.Mismatch(path, entry.BundleSize, entry.Md5, ZBuildManifest.FileName);
        if (mismatch != null)
            report.Add(display, mismatch);
        var bundle = BundleFile.LoadFromFile(path, out var error);
        if (bundle == null)
        {
            report.Add(display, "does not open: " + error);
            return null;
        }
        foreach (var asset in entry.Asset)
        {
            if (!bundle.Contains(asset))
                report.Add(display, "does not hold asset \"" + asset + "\", which " + ZBuildManifest.FileName + " lists for it");
        }
        // Goes through the bundle's own entries, so assets the manifest does not list are loaded
        // too. The kind is passed because one name can be held under several kinds.
        foreach (var held in bundle.Entries)
        {
            if (bundle.LoadAsset(held.Name, held.Kind, out error) == null)
                report.Add(display, held.Kind + " \"" + held.Name + "\" does not load: " + error);
        }
        return bundle;
    }

    private static void ReadUiPackages(BundleFile bundle, AssetIndex index, CheckReport report)
    {
        foreach (var entry in bundle.Entries)
        {
            // A description that does not load is passed over silently, since CheckBundle has
            // already reported it.
            if (entry.Kind != AssetKind.Text || !entry.Name.EndsWith(UiPackagesStep.DescriptionSuffix, StringComparison.Ordinal)
                || bundle.LoadAsset(entry.Name, AssetKind.Text, out _) is not TextAsset text)
                continue;
            var package = entry.Name[..^UiPackagesStep.DescriptionSuffix.Length];
            var description = UiPackageReader.Read(text.Bytes.Span, out var reason);
            if (description == null)
                report.Add(CheckedTree.Display(bundle.FilePath), "UI package \"" + package + "\" does not read: " + reason);
            else
                index.AddUiPackage(package, description);
        }
    }

    // The package system loads a package's resources by asset name through the bundle loader.
    private static void CheckUiResources(BundleFile bundle, AssetIndex index, CheckReport report)
    {
        foreach (var entry in bundle.Entries)
        {
            if (entry.Kind != AssetKind.Text || !entry.Name.EndsWith(UiPackagesStep.DescriptionSuffix, StringComparison.Ordinal))
                continue;
            var package = entry.Name[..^UiPackagesStep.DescriptionSuffix.Length];
            var description = index.UiPackage(package);
            // The description did not read, which ReadUiPackages has reported, so there are no
            // resources to judge.
            if (description == null)
                continue;
            foreach (var resource in description.Resources)
            {
                // One matching kind is enough. An image resource whose asset is held as Texture
                // and Sprite passes; one held only as Font is reported as "of kind Font", where
                // Texture or Sprite is taken.
                AssetKind[] kinds = resource.Kind == UiResourceKind.Font ? [AssetKind.Font] : [AssetKind.Texture, AssetKind.Sprite];
                var problem = index.CheckAsset(resource.Asset, kinds);
                // Reported against the bundle with the description, which names the asset, even if
                // the asset lies in another bundle.
                if (problem != null)
                    report.Add(CheckedTree.Display(bundle.FilePath), "UI package \"" + package + "\": resource \"" + resource.Name
                        + "\" names asset \"" + resource.Asset + "\": " + problem);
            }
        }
    }
}
