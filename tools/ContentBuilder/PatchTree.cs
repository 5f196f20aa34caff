using Assets.Script.Patch;
using Platform.IO;

namespace ContentBuilder;

/// <summary>
/// Turns two content versions into the patch tree the content network serves: for the patch version v,
/// the folder v/pack/android/ below the network's root holds every file of the new version that the old
/// version (the package's) lacks or holds in another form, and data/md5_patch.dat, which lists every file
/// of the new version plus a deleted entry for each old file the new version dropped. The client finds the
/// unchanged files in its package list and downloads only the rest.
/// </summary>
public static class PatchTree
{
    public const string Platform = "android";

    /// <summary>The folder of version <paramref name="version"/>'s patch below <paramref name="cdnRoot"/>.</summary>
    public static string PatchRoot(string cdnRoot, string version) =>
        Path.Combine(Path.GetFullPath(cdnRoot), version, "pack", Platform);

    /// <summary>
    /// Builds the patch of <paramref name="version"/> into <paramref name="cdnRoot"/>, replacing an earlier
    /// build of that version whole. Returns null on success or the reason nothing was written.
    /// </summary>
    public static string? Build(string fromRoot, string toRoot, string version, string cdnRoot, out PatchSummary summary)
    {
        summary = new PatchSummary(0, 0, 0, 0);
        var versionError = CheckVersion(version);
        if (versionError != null)
            return versionError;
        if (!Directory.Exists(toRoot))
            return "new version folder not found: " + toRoot;
        var oldFiles = ContentTree.Scan(fromRoot, PatchListText.IsContent, out var error);
        if (oldFiles == null)
            return "old version: " + error;
        var newFiles = ContentTree.Scan(toRoot, PatchListText.IsContent, out error);
        if (newFiles == null)
            return "new version: " + error;

        var oldEntries = new Dictionary<string, PatchData>(StringComparer.Ordinal);
        foreach (var (name, path) in oldFiles)
            oldEntries[name] = PatchListText.Describe(name, path);

        var entries = new List<PatchData>();
        var served = new List<KeyValuePair<string, string>>();
        var newKeys = new HashSet<string>(StringComparer.Ordinal);
        long servedBytes = 0;
        foreach (var (name, path) in newFiles)
        {
            var entry = PatchListText.Describe(name, path);
            entries.Add(entry);
            newKeys.Add(entry.Key);
            if (oldEntries.TryGetValue(name, out var old) && old.IsEqual(entry))
                continue;
            served.Add(new KeyValuePair<string, string>(name, path));
            servedBytes += entry.Size;
        }
        var deleted = 0;
        foreach (var old in oldEntries.Values)
        {
            // A file whose key the new version reuses (an archive standing in for its data file) is replaced, not deleted.
            if (newKeys.Contains(old.Key))
                continue;
            old.Deleted = true;
            entries.Add(old);
            deleted++;
        }
        var list = PatchListText.Format(entries, out error);
        if (list == null)
            return error;

        // Built beside the version folder and moved into its place, so the network never serves half a patch.
        var cdn = Path.GetFullPath(cdnRoot);
        var versionFolder = Path.Combine(cdn, version);
        var staging = Path.Combine(cdn, "." + version + ".building");
        if (Directory.Exists(staging))
            Directory.Delete(staging, recursive: true);
        var stagingRoot = Path.Combine(staging, "pack", Platform);
        foreach (var (name, path) in served)
        {
            var target = Path.Combine(stagingRoot, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target);
        }
        AtomicFile.WriteAllBytes(Path.Combine(stagingRoot, "data", PatchParser.PatchListName), System.Text.Encoding.UTF8.GetBytes(list));
        if (Directory.Exists(versionFolder))
            Directory.Delete(versionFolder, recursive: true);
        Directory.Move(staging, versionFolder);
        summary = new PatchSummary(entries.Count - deleted, served.Count, deleted, servedBytes);
        return null;
    }

    /// <summary>Null when <paramref name="version"/> can name a patch ("package.major.minor", decimal digits only).</summary>
    public static string? CheckVersion(string version)
    {
        var parts = version.Split('.');
        if (parts.Length != 3 || !parts.All(static part => part.Length > 0 && part.All(char.IsAsciiDigit))
            || !new ResVersion(version).IsValid)
            return "version \"" + version + "\" is not three decimal integers joined by \".\"";
        return null;
    }
}
