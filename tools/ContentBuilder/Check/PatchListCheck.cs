using Assets.KvAsset.Runtime;
using Assets.Script.Patch;
using Assets.Script.Unzip;
using Platform.IO;

namespace ContentBuilder;

/// <summary>
/// The patch lists against their files: the package's lists ("md5_package.dat", "md5_res.dat") against
/// the package, and every patch version's "md5_patch.dat" against what the network serves for it
/// (entries the package holds in the same form are not served; the game keeps its packaged copy). Also
/// builds the device's data view: the package's data files, overlaid by the files of the patch the
/// configuration names, with its archives unpacked by the game's unpacker.
/// </summary>
public static class PatchListCheck
{
    private const string DataPrefix = "data/";

    public static DeviceData Run(CheckedTree tree, CheckedVersions versions, CheckReport report)
    {
        var device = new DeviceData();
        if (Directory.Exists(tree.PackageDataFolder))
        {
            foreach (var file in Directory.EnumerateFiles(tree.PackageDataFolder, "*", SearchOption.AllDirectories))
                device.Put(Path.GetRelativePath(tree.PackageDataFolder, file).Replace(Path.DirectorySeparatorChar, '/'), file);
        }

        var packageList = ReadList(Path.Combine(tree.PackageDataFolder, PatchParser.PackageListName), report, "the patch check finds the packaged files in it");
        if (packageList != null)
            CheckPackageList(tree, packageList, PatchParser.PackageListName, report);
        var resourceList = ReadList(Path.Combine(tree.PackageDataFolder, BundlesStep.ResourceListName), report, null);
        if (resourceList != null)
            CheckPackageList(tree, resourceList, BundlesStep.ResourceListName, report);

        foreach (var version in tree.PatchVersions())
        {
            var list = ReadList(tree.PatchListFile(version), report, "the patch download reads it");
            if (list != null)
                CheckPatchList(tree, version, list, packageList, version == versions.PatchVersion ? device : null, report);
        }
        return device;
    }

    /// <summary>The start-up copy takes these from the package's data folder; one the package lacks is a logged failed copy. Runs last, so a file another check needs is reported with that reason.</summary>
    public static void CheckStartupCopies(CheckedTree tree, CheckReport report)
    {
        foreach (var name in ZBundleCache.StartDataFiles.Concat(ZBundleCache.BundleDataFiles))
        {
            var path = Path.Combine(tree.PackageDataFolder, name);
            if (!File.Exists(path))
                report.AddMissing(CheckedTree.Display(path), "the start-up copy takes it from the package");
        }
    }

    // The list read as the game reads it; null when it is missing (reported with whyRequired, when given) or refused.
    private static PatchListReading? ReadList(string path, CheckReport report, string? whyRequired)
    {
        var display = CheckedTree.Display(path);
        if (!File.Exists(path))
        {
            if (whyRequired != null)
                report.AddMissing(display, whyRequired);
            return null;
        }
        report.CountFile();
        if (new FileInfo(path).Length > PatchParser.MaxListBytes)
        {
            report.Add(display, "larger than " + PatchParser.MaxListBytes + " bytes; the game refuses it");
            return null;
        }
        var list = PatchParser.ReadPatchList(File.ReadAllBytes(path));
        foreach (var line in list.Refused)
            report.Add(display, "the game refuses the line " + line);
        if (list.Reason != null)
        {
            report.Add(display, list.Reason);
            return null;
        }
        return list;
    }

    private static void CheckPackageList(CheckedTree tree, PatchListReading list, string listName, CheckReport report)
    {
        foreach (var entry in list.Entries.Values)
        {
            if (entry.Deleted)
                continue;
            CheckListedFile(tree.PackagePatchRoot, entry, listName, CheckedTree.Display(Path.Combine(tree.PackageDataFolder, listName)), report);
        }
    }

    private static void CheckPatchList(CheckedTree tree, string version, PatchListReading list, PatchListReading? packageList,
        DeviceData? device, CheckReport report)
    {
        var listDisplay = CheckedTree.Display(tree.PatchListFile(version));
        foreach (var entry in list.Entries.Values)
        {
            if (entry.Deleted)
                continue;
            // The device keeps its packaged copy of a file the package holds in the same form.
            if (packageList != null && packageList.Entries.TryGetValue(entry.Key, out var packaged) && packaged.IsEqual(entry))
                continue;
            if (!entry.InPatchVersionFolder && ContentTree.CheckAddressLevel(entry.No) is { } unfit)
            {
                report.Add(listDisplay, "lists \"" + entry.Name + "\" in version folder \"" + entry.No + "\", which cannot be one level of an address (" + unfit + ")");
                continue;
            }
            var root = tree.PatchRoot(entry.InPatchVersionFolder ? version : entry.No!);
            var served = CheckListedFile(root, entry, PatchParser.PatchListName + " of " + version, listDisplay, report);
            if (served == null)
                continue;
            if (entry.Name.EndsWith(PatchParser.ArchiveExtension, StringComparison.Ordinal))
                CheckArchive(served, device, report);
            else if (device != null && entry.Name.StartsWith(DataPrefix, StringComparison.Ordinal))
                device.Put(entry.Name[DataPrefix.Length..], served);
        }
    }

    // The listed file below root, when it is there and matches its entry; every way it does not is reported.
    private static string? CheckListedFile(string root, PatchData entry, string listedBy, string listDisplay, CheckReport report)
    {
        if (!ContainedPath.TryJoin(root, entry.Name, out var path, out var refused))
        {
            report.Add(listDisplay, "lists \"" + entry.Name + "\", a name the game refuses (" + refused + ")");
            return null;
        }
        if (!File.Exists(path))
        {
            report.Add(listDisplay, "lists \"" + entry.Name + "\", but " + CheckedTree.Display(path) + " is missing");
            return null;
        }
        report.CountFile();
        var mismatch = ListedFile.Mismatch(path, entry.Size, entry.Md5, listedBy);
        if (mismatch != null)
        {
            report.Add(CheckedTree.Display(path), mismatch);
            return null;
        }
        return path;
    }

    // A data archive of a patch: every entry must decode; the named patch's archives are unpacked into the device's view.
    private static void CheckArchive(string path, DeviceData? device, CheckReport report)
    {
        using var archive = new LzmaInputStream(path);
        if (!archive.Read())
        {
            report.Add(CheckedTree.Display(path), "the unpacker refuses it: " + archive.FailureReason);
            return;
        }
        var problems = archive.Verify();
        foreach (var problem in problems)
            report.Add(CheckedTree.Display(path), "the unpacker refuses an entry: " + problem);
        if (problems.Count > 0 || device == null)
            return;
        var root = device.UnpackRoot();
        if (!archive.DecompressAll(root, null))
        {
            report.Add(CheckedTree.Display(path), "does not unpack: " + archive.FailureReason);
            return;
        }
        foreach (var entry in archive.Entries)
        {
            if (entry.Name.StartsWith(DataPrefix, StringComparison.Ordinal))
                device.Put(entry.Name[DataPrefix.Length..], Path.Combine(root, entry.Name));
        }
    }
}
