using Assets.Script.Patch;
using Platform.Engine;

namespace ContentBuilder;

/// <summary>
/// The built tree a check reads: the package folder, the content network's folder and the content
/// sources (only to name a script's source file), all held as full paths. Paths in the report are
/// written relative to the working folder when they lie inside it.
/// </summary>
public sealed class CheckedTree
{
    public CheckedTree(string packageRoot, string cdnRoot, string contentRoot)
    {
        PackageRoot = Path.GetFullPath(packageRoot);
        CdnRoot = Path.GetFullPath(cdnRoot);
        ContentRoot = Path.GetFullPath(contentRoot);
        PackagePatchRoot = Path.Combine(PackageRoot, "assets", "pack", PatchTree.Platform);
        PackageDataFolder = Path.Combine(PackagePatchRoot, "data");
        PackageBundleFolder = Path.Combine(PackagePatchRoot, "bundle");
    }

    public string PackageRoot { get; }

    public string CdnRoot { get; }

    public string ContentRoot { get; }

    /// <summary>The package's level where the device's names (data/..., bundle/...) start.</summary>
    public string PackagePatchRoot { get; }

    public string PackageDataFolder { get; }

    public string PackageBundleFolder { get; }

    public string SettingsFile => Path.Combine(PackageRoot, AppSettings.FileName);

    /// <summary>The folder a patch list's names of version <paramref name="version"/> start in on the network.</summary>
    public string PatchRoot(string version) => PatchTree.PatchRoot(CdnRoot, version);

    public string PatchListFile(string version) => Path.Combine(PatchRoot(version), "data", PatchParser.PatchListName);

    /// <summary>Every version folder of the network that holds a patch list, in ordinal order.</summary>
    public IReadOnlyList<string> PatchVersions()
    {
        if (!Directory.Exists(CdnRoot))
            return [];
        return Directory.GetDirectories(CdnRoot)
            .Select(Path.GetFileName)
            .Where(version => version != null && File.Exists(PatchListFile(version)))
            .Select(version => version!)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary><paramref name="path"/> as the report writes it.</summary>
    public static string Display(string path)
    {
        var full = Path.GetFullPath(path);
        var relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), full);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative;
    }
}
