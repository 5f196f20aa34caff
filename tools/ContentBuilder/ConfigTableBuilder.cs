using Assets.KvAsset.Runtime;
using Assets.Script.Config;

namespace ContentBuilder;

/// <summary>
/// Builds config file groups from their JSON sources: each folder "SOURCE/GROUP" holds one
/// "TABLE.json" per table (an object from row id to row, each row an object from field name to value)
/// and becomes "OUT/GROUP_KIND.dat", KIND being "package" or "patch".
/// </summary>
public static class ConfigTableBuilder
{
    public const string PackageKind = "package";
    public const string PatchKind = "patch";

    /// <summary>Where the package's config files live below the package root.</summary>
    public static readonly string PackageDataFolder = Path.Combine("assets", "pack", ZBundlePath.Platform, "data");

    /// <summary>
    /// Builds every group folder of <paramref name="sourceRoot"/>. A package build needs all four groups;
    /// a patch build writes only the groups that have a folder. A folder that is no group is an error, so
    /// a misspelt group is never silently left out. Returns null, or the reason the build failed.
    /// </summary>
    public static string? Build(string sourceRoot, string outputFolder, string kind, IReadOnlyCollection<string> excludeName, Action<string> report)
    {
        if (kind is not (PackageKind or PatchKind))
            return "kind must be \"" + PackageKind + "\" or \"" + PatchKind + "\", not \"" + kind + "\"";
        if (!Directory.Exists(sourceRoot))
            return "table sources not found: " + sourceRoot;
        foreach (var folder in Directory.GetDirectories(sourceRoot))
        {
            var name = Path.GetFileName(folder);
            if (!ConfigLoader.GroupNames.Contains(name))
                return folder + " is no config group; groups are " + string.Join(", ", ConfigLoader.GroupNames);
        }
        Directory.CreateDirectory(outputFolder);
        foreach (var group in ConfigLoader.GroupNames)
        {
            var folder = Path.Combine(sourceRoot, group);
            var target = Path.Combine(outputFolder, group + "_" + kind + ".dat");
            if (!Directory.Exists(folder))
            {
                if (kind == PackageKind)
                    return "group folder missing: " + folder + " (the client needs every package group)";
                continue;
            }
            var writer = new ConfigWriter();
            if (!writer.Load(folder, excludeName, out var error) || !writer.Write(target, out error))
                return error;
            report("wrote " + target + " (" + writer.Files.Count + " tables, "
                   + writer.Files.Sum(file => file.Items.Count) + " rows)");
        }
        return null;
    }
}
