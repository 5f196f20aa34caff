/*
 * Run calls one reader per file, and each reader returns its value or null, reporting any problem
 * itself. The patch version comes last because the path of its file is built from the startup
 * version and the identifier, and its value is compared with the installed version. The results
 * are gathered in a CheckedVersions whose members may each be null. A null patch version is not
 * always a problem: it can also mean that no patch is offered.
 */
using System.Text;
using Assets.Script.Patch;
using Assets.Script.Start;
using Platform.Engine;

namespace ContentBuilder;

/// <summary>
/// The files that decide which data a device ends up with: the package settings, the startup data, the
/// installed version file and the configuration items the configuration servers answer for them. The
/// patch version the items name must be one the game would download: three integers, the installed
/// package version, newer than the installed data, and served with a patch list.
/// </summary>
public static class VersionCheck
{
    public static CheckedVersions Run(CheckedTree tree, CheckReport report)
    {
        var settings = ReadSettings(tree, report);
        var startupVersion = ReadStartupVersion(tree, report);
        var installVersion = ReadInstallVersion(tree, report);
        string? patchVersion = null;
        // The startup version and identifier are levels of the item file's path, so both are
        // needed. A null installed version does not stop the step; it only drops the comparison.
        if (startupVersion != null && settings != null)
            patchVersion = ReadPatchVersion(tree, report, startupVersion, settings.Identifier, installVersion);
        return new CheckedVersions
        {
            Settings = settings,
            StartupVersion = startupVersion,
            InstallVersion = installVersion,
            PatchVersion = patchVersion,
        };
    }

    private static AppSettings? ReadSettings(CheckedTree tree, CheckReport report)
    {
        var path = tree.SettingsFile;
        if (!File.Exists(path))
        {
            report.AddMissing(CheckedTree.Display(path), "the executable reads the package settings from it");
            return null;
        }
        // Counting follows the existence check, so missing files do not enter the number of files
        // checked.
        report.CountFile();
        var settings = AppSettings.Parse(File.ReadAllBytes(path), out var error);
        if (settings == null)
            report.Add(CheckedTree.Display(path), "the executable refuses it: " + error);
        return settings;
    }

    private static string? ReadStartupVersion(CheckedTree tree, CheckReport report)
    {
        var path = Path.Combine(tree.PackageDataFolder, StartupData.FileName);
        if (!File.Exists(path))
        {
            report.AddMissing(CheckedTree.Display(path), "the boot stops without the startup data");
            return null;
        }
        report.CountFile();
        var data = StartupData.Parse(File.ReadAllText(path), out var error);
        // A parse error is kept as it is. Without one, null data gets its own message, and
        // Validate runs only on data that exists. That is why data cannot be null once error is
        // null at the return below.
        error ??= data == null ? "not startup data" : StartupVerb.Validate(data);
        if (error != null)
        {
            report.Add(CheckedTree.Display(path), "the game cannot use it: " + error);
            return null;
        }
        return data!.Version;
    }

    private static string? ReadInstallVersion(CheckedTree tree, CheckReport report)
    {
        var path = Path.Combine(tree.PackageDataFolder, VersionManager.VersionFileName);
        if (!File.Exists(path))
        {
            report.AddMissing(CheckedTree.Display(path), "the installed data version would be " + VersionManager.DefaultDataVersion);
            return null;
        }
        report.CountFile();
        var text = File.ReadAllText(path);
        // The file's whole text is judged as the version, with no trimming here, and the same text
        // is returned.
        if (!new ResVersion(text).IsValid)
        {
            report.Add(CheckedTree.Display(path), "\"" + text + "\" is not a data version (three integers joined by \".\")");
            return null;
        }
        return text;
    }

    private static string? ReadPatchVersion(CheckedTree tree, CheckReport report, string startupVersion, string identifier, string? installVersion)
    {
        var configRoot = Path.Combine(tree.CdnRoot, ConfigItemsStep.FolderName);
        // The path comes from the same method the build step writes with, so check and build agree
        // on the folder levels.
        var path = ConfigItemsStep.ItemFile(configRoot, startupVersion, identifier);
        if (!File.Exists(path))
        {
            // A network without configuration items leaves the device on its package; one with items for
            // other versions or identifiers means the game would ask for a file nobody serves.
            if (Directory.Exists(configRoot))
                report.AddMissing(CheckedTree.Display(path), "the configuration servers answer nothing for startup data version "
                    + startupVersion + " and identifier " + identifier);
            return null;
        }
        report.CountFile();
        var items = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        string text;
        try
        {
            // The strict decoder throws on a bad byte. File.ReadAllText would put a replacement
            // character in its place, and the damage would pass unnoticed.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(path));
        }
        catch (DecoderFallbackException)
        {
            report.Add(CheckedTree.Display(path), "not UTF-8 text");
            return null;
        }
        StartupConfig.ParseConfigItems(text, items, log: false);
        // Removing carriage returns makes "a=1\r\nb" split into "a=1" and "b". The empty piece
        // after a final line feed is skipped by the length test. Malformed lines are reported but
        // do not stop the check.
        foreach (var line in text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n'))
        {
            if (line.Trim().Length > 0 && !line.Contains('=', StringComparison.Ordinal))
                report.Add(CheckedTree.Display(path), "line \"" + line + "\" has no \"=\"; the game skips it");
        }
        // No key, or an empty first value, means no patch is offered, which is not reported. When
        // the key is given on several lines only the first value counts.
        if (!items.TryGetValue(PatchDownloader.PatchVersionItemKey, out var values) || values.Count == 0 || values[0].Length == 0)
            return null;
        var patch = values[0];
        var display = CheckedTree.Display(path);
        var parsed = new ResVersion(patch);
        if (!parsed.IsValid)
        {
            report.Add(display, PatchDownloader.PatchVersionItemKey + " \"" + patch + "\" is not a data version");
            return null;
        }
        // Comparability is tested first, so a patch for another package version gets that message
        // and not the one about age. Neither problem ends the method: the content server and patch
        // list are still checked and the version can still be returned.
        if (installVersion != null)
        {
            var installed = new ResVersion(installVersion);
            if (!parsed.IsComparableWith(installed))
                report.Add(display, PatchDownloader.PatchVersionItemKey + " " + patch + " is of another package version than the installed "
                    + installVersion + "; the game never downloads it");
            else if (!parsed.IsNewerThan(installed))
                report.Add(display, PatchDownloader.PatchVersionItemKey + " " + patch + " is not newer than the installed "
                    + installVersion + "; the game never downloads it");
        }
        if (!items.TryGetValue("cdn", out var hosts) || hosts.Count == 0)
            report.Add(display, "names " + PatchDownloader.PatchVersionItemKey + " " + patch + " but no content server (\"cdn\"); the patch cannot download");
        // A missing list does end in null, unlike the problems just above, so a returned version
        // is one whose list file was found.
        if (!File.Exists(tree.PatchListFile(patch)))
        {
            report.AddMissing(CheckedTree.Display(tree.PatchListFile(patch)), PatchDownloader.PatchVersionItemKey + " names version " + patch);
            return null;
        }
        return patch;
    }
}
