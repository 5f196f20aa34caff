/*
 * Loads the bundle list, turns each bundle into bytes in memory, and writes files once all of them
 * have built. Run drives the rest: it expands UI packages and shaders into plain assets, validates
 * the result with Check, finds the folder for each position in use, then builds, cleans up, writes
 * and reports. The helpers hand back a reason as text, and Run returns the first one to the verb,
 * which stops the build. Nothing is stored in the step itself; the bundle list, the roots and the
 * built bytes are passed along as arguments.
 */
using System.Text;
using Assets.KvAsset.Runtime;
using Assets.Script.Patch;
using Assets.Script.Start;
using Platform.Assets;
using Platform.Bundles;
using Platform.IO;
using Platform.Ui;

namespace ContentBuilder;

/// <summary>
/// Builds the bundles of the content's bundle list (<see cref="BundleList"/>) and the build manifest:
/// package bundles (cached ones too) into the package's bundle folder, split bundles into the content
/// network's resource folder (res/VERSION/android/bundle, VERSION the startup data's), patch bundles into
/// the newest patch version's folder (VERSION/pack/android/bundle); then "manifest.dat", with every
/// bundle's MD5 and size, and "md5_res.dat", the list of the packaged bundle files, into the package data
/// folder. Runs after the steps that write the rest of the package, and reports which files of the
/// start-up copy lists the package lacks.
/// </summary>
public sealed class BundlesStep : IBuildStep
{
    /// <summary>The package's bundle list: every packaged bundle file, in the patch list format.</summary>
    public const string ResourceListName = "md5_res.dat";

    public string Name => "bundles";

    /// <summary>
    /// This folder and the data folder are siblings below PackagePatchRoot. The names in
    /// "md5_res.dat" start with "bundle/" and so are relative to that shared parent; renaming the
    /// folder here means changing that prefix too.
    /// </summary>
    public static string PackageBundleRoot(BuildContext context) => Path.Combine(ContentVersionsStep.PackagePatchRoot(context), "bundle");

    public static string PackageDataRoot(BuildContext context) => Path.Combine(ContentVersionsStep.PackagePatchRoot(context), "data");

    /// <summary>Where split bundles are served: cdn/res/VERSION/android/bundle.</summary>
    public static string SplitBundleRoot(string cdnRoot, string packageVersion) =>
        Path.Combine(Path.GetFullPath(cdnRoot), "res", packageVersion, PatchTree.Platform, "bundle");

    /// <summary>Where patch bundles are served: cdn/VERSION/pack/android/bundle.</summary>
    public static string PatchBundleRoot(string cdnRoot, string patchVersion) =>
        Path.Combine(PatchTree.PatchRoot(cdnRoot, patchVersion), "bundle");

    /// <summary>
    /// Null means success and any other result is the reason for failure, which BuildVerb prints
    /// behind the step's name. Exceptions from reading or writing files are not turned into a
    /// reason here.
    /// </summary>
    public string? Run(BuildContext context)
    {
        var bundles = BundleList.Load(context.ContentRoot, out var error);
        if (bundles == null)
            return error;
        // An empty list counts as success: null is returned before anything is written or deleted.
        if (bundles.Count == 0)
        {
            context.Report("skipped bundles: no " + Path.Combine(BundleList.FolderName, BundleList.FileName) + " in " + context.ContentRoot);
            return null;
        }
        // Both expansions come before Check, so that the assets they add are covered by its tests
        // for unique names and for bundles without assets. ExpandUiPackages swaps entries inside
        // this same list, so later steps see the expanded bundles.
        error = ExpandUiPackages(context, bundles);
        if (error != null)
            return error;
        error = ShaderBundleSource.Expand(context, bundles);
        if (error != null)
            return error;
        error = Check(bundles);
        if (error != null)
            return error;

        // The package root is always present because the manifest goes into the package; the other
        // two are added when some bundle uses them. Looking up roots by a bundle's position in the
        // loop below relies on this. It also means that a build without split bundles needs no
        // startup data here, and one without patch bundles needs no patch version for its roots.
        var roots = new Dictionary<int, string> { [ZBuildManifest.PositionPackage] = PackageBundleRoot(context) };
        if (bundles.Any(b => b.Position == ZBuildManifest.PositionSplit))
        {
            var packageVersion = ReadPackageVersion(context, out error);
            if (packageVersion == null)
                return "split bundles are served below the package version: " + error;
            roots[ZBuildManifest.PositionSplit] = SplitBundleRoot(context.CdnRoot, packageVersion);
        }
        ContentVersions? versions = null;
        if (bundles.Any(b => b.Position == ZBuildManifest.PositionPatch))
        {
            versions = ContentVersions.Load(context.ContentRoot, out error);
            if (versions == null || versions.Patches.Count == 0)
                return "patch bundles are served below the newest patch version, and " + (error ?? "the content has no patch version");
            roots[ZBuildManifest.PositionPatch] = PatchBundleRoot(context.CdnRoot, versions.Latest);
        }

        // Payloads, paths and collisions are settled for the whole list before the first write, so
        // an error in the last bundle leaves the files of an earlier build as they were. The price
        // is that all built bundles are in memory at once.
        var built = new List<(BundleSource Source, byte[] Bytes, string Path)>();
        var entries = new List<ZBundleManifest>();
        foreach (var bundle in bundles)
        {
            var bytes = BuildBundle(context, bundle, out error);
            if (bytes == null)
                return "bundle \"" + bundle.Name + "\": " + error;
            // The file name comes from the list, so it is joined through ContainedPath, and a name
            // it refuses stops the build instead of being written.
            if (!ContainedPath.TryJoin(roots[bundle.Position], bundle.File, out var target, out var refused))
                return "bundle \"" + bundle.Name + "\": file \"" + bundle.File + "\" is refused (" + refused + ")";
            error = CheckCollision(context, versions, bundle);
            if (error != null)
                return error;
            built.Add((bundle, bytes, target));
            entries.Add(Describe(bundle, bytes));
        }

        var dataRoot = PackageDataRoot(context);
        var manifestPath = Path.Combine(dataRoot, ZBuildManifest.FileName);
        // This has to run before the manifest is overwritten, because the old manifest is the
        // record of what the earlier build wrote. The set compares paths by ordinal, which works
        // since both sides come from TryJoin with the same roots.
        RemoveStale(manifestPath, roots, built.Select(b => b.Path).ToHashSet(StringComparer.Ordinal));
        foreach (var (_, bytes, target) in built)
            AtomicFile.WriteAllBytes(target, bytes);
        // Written after the bundles, so that a failed bundle write does not leave a new manifest
        // naming files that are not there yet.
        AtomicFile.WriteAllBytes(manifestPath, Encoding.UTF8.GetBytes(ZManifestText.Format(entries)));

        // Describe is given the path of the written file, so this must stay behind the write loop.
        // A package bundle with the file "ui/main" is listed as "bundle/ui/main"; split and patch
        // bundles are left out because they are not in the package.
        var resourceList = PatchListText.Format(
            built.Where(b => b.Source.Position == ZBuildManifest.PositionPackage)
                .Select(b => PatchListText.Describe("bundle/" + b.Source.File, b.Path)), out error);
        if (resourceList == null)
            return ResourceListName + ": " + error;
        AtomicFile.WriteAllBytes(Path.Combine(dataRoot, ResourceListName), Encoding.UTF8.GetBytes(resourceList));

        // Sorted keys give the order package, split, patch. The package line appears even with a
        // count of 0, since its root is always there.
        foreach (var position in roots.Keys.Order())
        {
            var count = built.Count(b => b.Source.Position == position);
            context.Report("wrote " + count + " " + PositionName(position) + " bundle(s) into " + roots[position]);
        }
        context.Report("wrote " + manifestPath + " (" + entries.Count + " bundles, " + entries.Count(e => e.Cache) + " cached)");
        // Comes last because it looks for files on disk, and those written above should count as
        // present.
        ReportStartupCopies(context, dataRoot, entries);
        return null;
    }

    /// <summary>The manifest entry of a built bundle: its names and place, and the MD5 and size of its file.</summary>
    public static ZBundleManifest Describe(BundleSource bundle, byte[] bytes)
    {
        // The MD5 and the size are taken from the same array that Run writes to disk, so the entry
        // describes the file exactly. The bundle has to be expanded already, or the assets of its
        // UI package or shaders would be missing from the entry.
        var entry = new ZBundleManifest(bundle.Name, bundle.File)
        {
            Cache = bundle.Cache,
            Type = bundle.Type,
            Md5 = Md5Util.GetMd5(bytes).ToLowerInvariant(),
            BundleSize = bytes.LongLength,
            Position = bundle.Position,
            GroupName = bundle.Group,
        };
        foreach (var depend in bundle.Depend)
            entry.AddDepend(depend);
        foreach (var asset in bundle.Assets)
            entry.AddAsset(asset.Name);
        return entry;
    }

    /// <summary>Null when the list can be built: unique names, files and assets, usable paths, known and acyclic dependencies.</summary>
    public static string? Check(IReadOnlyList<BundleSource> bundles)
    {
        // Files are compared without regard to case, since "UI/main" and "ui/main" are one file on
        // some file systems. Bundle and asset names are compared exactly, so "Logo" and "logo" are
        // two assets.
        var byName = new Dictionary<string, BundleSource>(StringComparer.Ordinal);
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var assets = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            if (!byName.TryAdd(bundle.Name, bundle))
                return "two bundles are named \"" + bundle.Name + "\"";
            var reason = ZManifestText.CheckEntry(new ZBundleManifest(bundle.Name, bundle.File) { Cache = bundle.Cache });
            if (reason != null)
                return "bundle \"" + bundle.Name + "\": " + reason;
            // With backslashes let through, "ui\main" and "ui/main" would count as different
            // files, and the test for a file inside another file, which looks for "/", would miss
            // them.
            if (bundle.File != bundle.File.Replace('\\', '/'))
                return "bundle \"" + bundle.Name + "\": write its file with \"/\" separators";
            if (!files.TryAdd(bundle.File, bundle.Name))
                return "bundles \"" + files[bundle.File] + "\" and \"" + bundle.Name + "\" share the file \"" + bundle.File + "\"";
            if (bundle.Cache && (bundle.Position != ZBuildManifest.PositionPackage || bundle.File != bundle.Name))
                return "bundle \"" + bundle.Name + "\": a cached bundle is in the package and its file is its name";
            if (bundle.Assets.Count == 0)
                return "bundle \"" + bundle.Name + "\" holds no asset";
            // One dictionary serves the whole list, so a name used twice is refused both across
            // bundles and within one bundle; in the second case the message names the same bundle
            // twice.
            foreach (var asset in bundle.Assets)
            {
                if (!assets.TryAdd(asset.Name, bundle.Name))
                    return "asset \"" + asset.Name + "\" is in \"" + assets[asset.Name] + "\" and \"" + bundle.Name + "\"; asset names are unique";
            }
        }
        foreach (var (file, name) in files)
        {
            // A file cannot also be a folder of another bundle's file.
            foreach (var (other, otherName) in files)
            {
                // The added "/" limits the match to whole folder names: "ui" clashes with
                // "ui/main" but not with "ui2". It also keeps a file from matching itself. The
                // loops run over ordered pairs, so either bundle may come first in the list.
                if (other.StartsWith(file + "/", StringComparison.OrdinalIgnoreCase))
                    return "bundle \"" + otherName + "\" has its file \"" + other + "\" inside the file of \"" + name + "\"";
            }
        }
        foreach (var bundle in bundles)
        {
            foreach (var depend in bundle.Depend)
            {
                if (depend == bundle.Name || !byName.ContainsKey(depend))
                    return "bundle \"" + bundle.Name + "\" depends on " + (depend == bundle.Name ? "itself" : "the unknown bundle \"" + depend + "\"");
            }
            // Catches longer cycles, such as a on b and b on a, which the direct test above does
            // not see. The lookup can still meet an unknown name, because the dependencies of
            // later bundles have not been checked yet, and it answers null for those.
            var order = new List<string>();
            if (!ZBuildManifest.ResolveDependOrder(bundle.Name, name => byName.TryGetValue(name, out var b) ? b.Depend : null, order))
                return "bundle \"" + bundle.Name + "\" depends on itself through " + string.Join(", ", order);
        }
        return null;
    }

    private static string? ExpandUiPackages(BuildContext context, List<BundleSource> bundles)
    {
        // An index loop is used because entries are replaced while walking the list, which a
        // foreach would not allow. Bundles without a UI package keep their object.
        for (var i = 0; i < bundles.Count; i++)
        {
            var bundle = bundles[i];
            if (bundle.UiPackage == null)
                continue;
            if (!ContainedPath.TryJoin(context.ContentRoot, bundle.UiPackage, out var folder, out var refused))
                return "bundle \"" + bundle.Name + "\": uiPackage \"" + bundle.UiPackage + "\" is refused (" + refused + ")";
            if (!UiPackageCompiler.TryCompile(folder, out var compiled, out var reason))
                return "bundle \"" + bundle.Name + "\": " + folder + ": " + reason;
            // The description goes first, then the resources, then the assets the list itself
            // gives. Resources carry a path and are read when the bundle is built. A listed asset
            // with the name of a resource is not merged; Check refuses it as a duplicate.
            var assets = new List<BundleAssetSource>
            {
                new() { Name = compiled.Name + UiPackagesStep.DescriptionSuffix, Kind = AssetKind.Text, Bytes = compiled.Description },
            };
            foreach (var resource in compiled.Resources)
            {
                assets.Add(new BundleAssetSource
                {
                    Name = resource.Asset,
                    Kind = resource.Kind == UiResourceKind.Font ? AssetKind.Font : AssetKind.Texture,
                    FilePath = resource.SourcePath,
                });
            }
            assets.AddRange(bundle.Assets);
            // The bundles of a UI package form the unload group of its name in lower case.
            bundles[i] = new BundleSource
            {
                Name = bundle.Name,
                File = bundle.File,
                Position = bundle.Position,
                Cache = bundle.Cache,
                Group = bundle.Group.Length > 0 ? bundle.Group : compiled.Name.ToLowerInvariant(),
                Type = bundle.Type,
                Depend = bundle.Depend,
                Assets = assets,
            };
        }
        return null;
    }

    /// <summary>
    /// Assets are added in list order. ArgumentException and InvalidDataException, whether from the
    /// writer or from making a payload, become a reason that Run puts behind the bundle's name;
    /// other exceptions, such as a failed read, pass through.
    /// </summary>
    private static byte[]? BuildBundle(BuildContext context, BundleSource bundle, out string? error)
    {
        error = null;
        try
        {
            var writer = new BundleWriter(bundle.Name);
            foreach (var asset in bundle.Assets)
            {
                var payload = Payload(context, asset, out error);
                if (payload == null)
                {
                    error = "asset \"" + asset.Name + "\": " + error;
                    return null;
                }
                writer.Add(asset.Name, asset.Kind, payload, asset.Metadata);
            }
            return writer.ToArray();
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The first source that is not null wins. Bytes and FilePath are set by the builder's own
    /// expansion, and an asset from the list has exactly one of the others, so the order does not
    /// decide between competing sources.
    /// </summary>
    private static byte[]? Payload(BuildContext context, BundleAssetSource asset, out string? error)
    {
        error = null;
        if (asset.Bytes != null)
            return asset.Bytes;
        if (asset.FilePath != null)
            return File.ReadAllBytes(asset.FilePath);
        if (asset.Text != null)
            return Encoding.UTF8.GetBytes(asset.Text);
        if (asset.Json != null)
            return Encoding.UTF8.GetBytes(asset.Json);
        if (asset.Generate is { } spec)
            return AssetGenerator.Generate(asset.Kind, spec, out error);
        if (asset.Source != null)
        {
            // "source" is relative to the content folder and has to stay inside it, unlike the
            // "system" paths below, which lie elsewhere on the machine.
            if (!ContainedPath.TryJoin(context.ContentRoot, asset.Source, out var path, out var refused))
            {
                error = "source \"" + asset.Source + "\" is refused (" + refused + ")";
                return null;
            }
            if (!File.Exists(path))
            {
                error = "source file not found: " + path;
                return null;
            }
            return File.ReadAllBytes(path);
        }
        if (asset.System != null)
        {
            // The first existing file wins, so the order in the list is the order of preference. A
            // relative path is passed over even if the file exists, because its meaning would
            // depend on the folder the build was started in.
            foreach (var candidate in asset.System)
            {
                if (Path.IsPathFullyQualified(candidate) && File.Exists(candidate))
                    return File.ReadAllBytes(candidate);
            }
            error = "none of these build-machine files exists: " + string.Join(", ", asset.System)
                + " (they are not committed; install them, e.g. Debian's fonts-dejavu-core and fonts-droid-fallback packages)";
            return null;
        }
        error = "no source";
        return null;
    }

    /// <summary>
    /// A patch bundle is compared with the newest patch version's folder and a package bundle with
    /// the package version's folder. Split bundles add no folder and so pass. For the file
    /// "ui/main" the path looked for is "bundle/ui/main" below that folder. If the versions cannot
    /// be loaded for a package bundle, there is no folder to compare with and the check passes.
    /// </summary>
    private static string? CheckCollision(BuildContext context, ContentVersions? versions, BundleSource bundle)
    {
        // A content version that ships the same bundle file would make two files claim one place.
        var name = "bundle/" + bundle.File;
        var folders = new List<string>();
        if (bundle.Position == ZBuildManifest.PositionPatch && versions != null)
            folders.Add(versions.VersionFolder(versions.Latest));
        if (bundle.Position == ZBuildManifest.PositionPackage)
        {
            var packageVersions = ContentVersions.Load(context.ContentRoot, out _);
            if (packageVersions != null)
                folders.Add(packageVersions.VersionFolder(packageVersions.Package));
        }
        foreach (var folder in folders)
        {
            if (ContainedPath.TryJoin(folder, name, out var path, out _) && File.Exists(path))
                return "bundle \"" + bundle.Name + "\": " + path + " already ships the file \"" + name + "\"";
        }
        return null;
    }

    /// <summary>Deletes the bundle files an earlier build listed in its manifest that this build no longer writes.</summary>
    private static void RemoveStale(string manifestPath, Dictionary<int, string> roots, HashSet<string> written)
    {
        if (!File.Exists(manifestPath))
            return;
        // An old manifest that cannot be read gives no names to go by, so nothing is deleted and
        // the build goes on.
        var old = ZManifestText.ReadFile(manifestPath, out _);
        if (old == null)
            return;
        foreach (var entry in old)
        {
            // The old entry is resolved against the roots of this build. A bundle moved from
            // package to split is found at its old package path, which is not among the written
            // paths, and is deleted there. Entries whose position has no root now, or whose file
            // is refused, are skipped.
            if (!roots.TryGetValue(entry.Position, out var root) || !ContainedPath.TryJoin(root, entry.File, out var path, out _))
                continue;
            if (!written.Contains(path) && File.Exists(path))
                File.Delete(path);
        }
    }

    private static void ReportStartupCopies(BuildContext context, string dataRoot, List<ZBundleManifest> entries)
    {
        // Missing files are reported and do not fail the build. Cached bundles are just counted,
        // because Check has already required them to be package bundles and Run has written them
        // by now.
        var missing = ZBundleCache.StartDataFiles.Concat(ZBundleCache.BundleDataFiles)
            .Where(name => !File.Exists(Path.Combine(dataRoot, name)))
            .ToList();
        var cached = entries.Count(e => e.Cache);
        context.Report("start-up copies: " + (ZBundleCache.StartDataFiles.Length + ZBundleCache.BundleDataFiles.Length) + " data files and "
            + cached + " cached bundle(s)" + (missing.Count == 0 ? ", all in the package" : "; not in the package (the client logs each as a failed copy): " + string.Join(", ", missing)));
    }

    /// <summary>
    /// The version is read from the startup data's source in the content folder, not from the built
    /// package. It becomes a single folder name in the split root, so a value that
    /// CheckAddressLevel refuses is an error here and not a path.
    /// </summary>
    private static string? ReadPackageVersion(BuildContext context, out string? error)
    {
        error = null;
        var source = Path.Combine(context.ContentRoot, StartupDataStep.SourceName);
        if (!File.Exists(source))
        {
            error = "no " + StartupDataStep.SourceName + " in " + context.ContentRoot;
            return null;
        }
        var data = StartupData.Parse(File.ReadAllText(source), out error);
        if (data == null)
            return null;
        var reason = ContentTree.CheckAddressLevel(data.Version);
        if (reason != null)
        {
            error = "the startup data's Version \"" + data.Version + "\" cannot be one level of an address: " + reason;
            return null;
        }
        return data.Version;
    }

    /// <summary>
    /// The last case stands for patch, as ReadBundle lets no positions through except these three.
    /// </summary>
    private static string PositionName(int position) => position switch
    {
        ZBuildManifest.PositionPackage => "package",
        ZBuildManifest.PositionSplit => "split",
        _ => "patch",
    };
}
