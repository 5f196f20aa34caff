/*
 * Works in two passes, since font names can be judged only against the asset index. Run opens the
 * group files, reports what is missing, refused or undecodable, and returns the accepted files as
 * a TableSet. CheckRecords later takes that set and decodes the typed tables through CheckRows,
 * using the decoded language rows to work out which further tables and fonts to look for. The
 * order in which Run adds files decides which file's row wins in CheckRows. Problems go into the
 * shared report and checking goes on, except where a later step needs the failed result.
 */
using Assets.Script.Config;

namespace ContentBuilder;

/// <summary>
/// The device's config files as the config loader opens them, group by group (a group's patch file over
/// its package file): every file opens, every row of every table decodes, the typed tables the client
/// reads exist (the per-language ones for every language of the language table) and their rows decode as
/// the client's records, and each language's fonts are font assets of the manifest.
/// </summary>
public static class TableCheck
{
    public static TableSet Run(CheckedTree tree, DeviceData device, CheckReport report)
    {
        var tables = new TableSet();
        foreach (var group in ConfigLoader.GroupNames)
        {
            // The order is a precedence rule: TableSet keeps files as added and CheckRows keeps
            // the first record it meets for an id. With the two entries swapped, package rows
            // would hide patch rows.
            foreach (var (name, required) in (ReadOnlySpan<(string, bool)>)[(group + "_patch.dat", false), (group + "_package.dat", true)])
            {
                var path = device.Find(name);
                if (path == null)
                {
                    // A group without a patch file is normal, so only a missing package file is a
                    // problem.
                    if (required)
                        report.AddMissing(CheckedTree.Display(Path.Combine(tree.PackageDataFolder, name)), "the config loader fails group \"" + group + "\" without it");
                    continue;
                }
                // A refused file comes back null, already reported, and stays out of the set, so
                // its tables can be reported as absent later. A file that merely has undecodable
                // rows is still added.
                var file = Open(path, report);
                if (file != null)
                    tables.Add(path, file);
            }
        }
        return tables;
    }

    /// <summary>The typed tables, after the bundles are known (the language table names fonts).</summary>
    public static void CheckRecords(CheckedTree tree, TableSet tables, AssetIndex assets, CheckReport report)
    {
        var dataFolder = CheckedTree.Display(tree.PackageDataFolder);
        CheckRows<GlobalConfig>(tables, nameof(GlobalConfig), dataFolder, "the boot reads the event log's address from it", report);
        var languages = CheckRows<LanguageConfig>(tables, nameof(LanguageConfig), dataFolder, "the boot reads the languages from it", report);
        // Null means no file holds the language table, which CheckRows has already reported. An
        // existing table without rows gives an empty dictionary instead, and the loop below does
        // nothing.
        if (languages == null)
            return;
        // Index 0 exists because CheckRows returned rows, which it does only when some file holds
        // the table. It is the patch file if that one has the table, so language problems are
        // shown against it even when the row itself came from the package.
        var holder = CheckedTree.Display(tables.FilesOf(nameof(LanguageConfig))[0].Path);
        foreach (var (id, language) in languages)
        {
            var row = "language " + id + " (\"" + language.ShortName + "\")";
            // The short name is the suffix of each per-language table name, so without it neither
            // tables nor fonts of this language are checked.
            if (language.ShortName.Length == 0)
            {
                report.Add(holder, row + " has no ShortName");
                continue;
            }
            // Sorting keeps the order of the report independent of how the collection enumerates.
            foreach (var type in ConfigLoader.LanguageConfig.Order(StringComparer.Ordinal))
            {
                // Short name "en" turns CommonTextConfig into the table "CommonTextConfig_en".
                var table = type + "_" + language.ShortName;
                var why = row + ": the client reads " + type + " per language";
                // CheckRows needs the record type at compile time, hence one case per type. A type
                // without a case is checked for presence only, not for rows that fit a record.
                switch (type)
                {
                    case nameof(CommonTextConfig):
                        CheckRows<CommonTextConfig>(tables, table, holder, why, report);
                        break;
                    case nameof(SystemTipConfig):
                        CheckRows<SystemTipConfig>(tables, table, holder, why, report);
                        break;
                    case nameof(UiTextConfig):
                        CheckRows<UiTextConfig>(tables, table, holder, why, report);
                        break;
                    default:
                        if (!tables.Has(table))
                            report.Add(holder, row + ": no table " + table + " (" + why + ")");
                        break;
                }
            }
            var fonts = new List<(string Field, string Font)> { (nameof(LanguageConfig.NormalFont), language.NormalFont), (nameof(LanguageConfig.BoldFont), language.BoldFont) };
            fonts.AddRange(language.ExtendFont.Select(static pair => (nameof(LanguageConfig.ExtendFont) + " " + pair.Key, pair.Value)));
            foreach (var (field, font) in fonts)
            {
                // A font field left empty is not a problem; only a named font must exist as a font
                // asset.
                if (string.IsNullOrEmpty(font))
                    continue;
                var problem = assets.CheckAsset(font, [Platform.Assets.AssetKind.Font]);
                if (problem != null)
                    report.Add(holder, row + ": " + field + " \"" + font + "\": " + problem);
            }
        }
    }

    private static SerializedConfigFile? Open(string path, CheckReport report)
    {
        // Counted before loading, so a refused file still appears in the summary's file count.
        report.CountFile();
        var display = CheckedTree.Display(path);
        var file = new SerializedConfigFile();
        if (!file.Load(path, File.ReadAllBytes(path), out var reason))
        {
            report.Add(display, "the config loader refuses it: " + reason);
            return null;
        }
        foreach (var info in file.Infos.Values)
        {
            foreach (var id in info.GetAllId())
            {
                // The decoded values are thrown away; only success matters here. A failed row is
                // reported and the loop goes on, so one file can yield several problems.
                var sink = new DiscardingConfigSink();
                if (!file.DecodeRow(info.Name, id, ref sink))
                    report.Add(display, "table " + info.Name + ": row " + id + " does not decode" + (info.RowFault(id) is { } fault ? ": " + fault : string.Empty));
            }
        }
        return file;
    }

    // Every row of a typed table decoded as the client's record, patch rows over package rows; null when no file holds the table.
    private static Dictionary<int, T>? CheckRows<T>(TableSet tables, string table, string expectedBy, string why, CheckReport report) where T : class, new()
    {
        var files = tables.FilesOf(table);
        if (files.Count == 0)
        {
            report.Add(expectedBy, "no table " + table + " (" + why + ")");
            return null;
        }
        var rows = new Dictionary<int, T>();
        foreach (var (path, file) in files)
        {
            // The result can go unchecked because TableSet lists a file under a table only when
            // the file's Infos has that name.
            file.TryGetInfo(table, out var info);
            foreach (var id in info.GetAllId())
            {
                var record = file.GetConfig<T>(table, id);
                if (record == null)
                    report.Add(CheckedTree.Display(path), "table " + table + ": row " + id + " does not decode as the client's " + typeof(T).Name);
                else
                    rows.TryAdd(id, record);
            }
        }
        return rows;
    }
}
