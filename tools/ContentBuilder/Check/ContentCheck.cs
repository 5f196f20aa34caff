using Assets.KvAsset.Runtime;
using Platform.Engine;

namespace ContentBuilder;

/// <summary>
/// Checks a whole built tree as the game would read it, with the game's own readers: the versions and
/// patch lists, the config tables, the manifest and its bundles, the script archives and the names the
/// scripts give. Opening bundles belongs to the main thread, so the calling thread becomes it.
/// </summary>
public static class ContentCheck
{
    public static CheckReport Run(CheckedTree tree)
    {
        var report = new CheckReport();
        MainThread.Claim();
        var versions = VersionCheck.Run(tree, report);
        using var device = PatchListCheck.Run(tree, versions, report);
        var tables = TableCheck.Run(tree, device, report);
        try
        {
            var assets = BundleCheck.Run(tree, versions, device, report);
            TableCheck.CheckRecords(tree, tables, assets, report);
            ScriptCheck.Run(tree, versions, device, tables, assets, report);
            PatchListCheck.CheckStartupCopies(tree, report);
        }
        finally
        {
            ZBuildManifest.Instance.Clear();
        }
        return report;
    }
}
