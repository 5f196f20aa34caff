/*
 * Carries the versions named in the versions file into two places: the package version into the
 * package folder, and each patch into the content network's tree. The package part comes first:
 * its content files, then the version text, then the file list. Each patch is then built by
 * PatchTree.Build from the same package source folder. The first error ends the step and becomes
 * its result; outputs written before it stay on disk.
 */
using System.Text;
using Assets.Script.Patch;
using Platform.IO;

namespace ContentBuilder;

/// <summary>
/// Puts the package's content version into the package (its files, "version.txt" and "md5_package.dat"
/// in the package data folder) and builds every patch version into the content network's tree.
/// </summary>
public sealed class ContentVersionsStep : IBuildStep
{
    public string Name => "content versions";

    /// <summary>The package's patch-root level, where the device's names (data/..., bundle/...) start.</summary>
    public static string PackagePatchRoot(BuildContext context) =>
        Path.Combine(context.PackageRoot, "assets", "pack", PatchTree.Platform);

    public string? Run(BuildContext context)
    {
        var versions = ContentVersions.Load(context.ContentRoot, out var error);
        if (versions == null)
        {
            // Load returns null both for a malformed file and for an absent one. Only a reason in
            // error tells them apart; absence counts as success.
            if (error != null)
                return error;
            context.Report("skipped content versions: no " + ContentVersions.FolderName + "/" + ContentVersions.FileName);
            return null;
        }

        var packageSource = versions.VersionFolder(versions.Package);
        // The scan runs before the first write, so an unfit name stops the step with the package
        // untouched.
        var files = ContentTree.Scan(packageSource, PatchListText.IsContent, out error);
        if (files == null)
            return "version " + versions.Package + ": " + error;
        var packageRoot = PackagePatchRoot(context);
        foreach (var (name, path) in files)
            AtomicFile.WriteAllBytes(Path.Combine(packageRoot, name), File.ReadAllBytes(path));
        var dataFolder = Path.Combine(packageRoot, "data");
        AtomicFile.WriteAllBytes(Path.Combine(dataFolder, VersionManager.VersionFileName), Encoding.UTF8.GetBytes(versions.Package));
        // The list is made from the source folder, not from the package folder just written, so
        // files that exist only in the package do not enter it.
        var list = PatchListText.ForTree(packageSource, out error);
        if (list == null)
            return "version " + versions.Package + ": " + error;
        AtomicFile.WriteAllBytes(Path.Combine(dataFolder, PatchParser.PackageListName), Encoding.UTF8.GetBytes(list));
        context.Report("wrote version " + versions.Package + " into " + packageRoot + " (" + files.Count + " files)");

        foreach (var patch in versions.Patches)
        {
            error = PatchTree.Build(packageSource, versions.VersionFolder(patch), patch, context.CdnRoot, out var summary);
            if (error != null)
                return "patch " + patch + ": " + error;
            context.Report("wrote patch " + patch + " into " + PatchTree.PatchRoot(context.CdnRoot, patch) + ": "
                + summary.Listed + " listed, " + summary.Served + " served, " + summary.Deleted + " deleted");
        }
        return null;
    }
}
