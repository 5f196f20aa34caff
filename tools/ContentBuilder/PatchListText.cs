using System.Globalization;
using System.Text;
using Assets.Script.Patch;
using Assets.Script.Start;

namespace ContentBuilder;

/// <summary>
/// Writes patch lists ("md5_package.dat", "md5_patch.dat") as the client reads them: one line per entry,
/// "Name,Md5,Size[,No[,OtherMd5[,Deleted]]]", trailing empty fields left out, lines ended by a line feed.
/// </summary>
public static class PatchListText
{
    /// <summary>Files of the patch root that describe a version rather than belong to it; never listed.</summary>
    public static readonly string[] MetadataNames =
    [
        "data/" + VersionManager.VersionFileName,
        "data/" + PatchParser.PackageListName,
        "data/" + PatchParser.PatchListName,
        "data/" + StartupData.FileName,
    ];

    public static bool IsContent(string name) => Array.IndexOf(MetadataNames, name) < 0;

    /// <summary>The entry of one file: its name, lower-case MD5 and size.</summary>
    /// <exception cref="InvalidDataException">The file is larger than a list entry can describe.</exception>
    public static PatchData Describe(string name, string path)
    {
        var length = new FileInfo(path).Length;
        if (length > int.MaxValue)
            throw new InvalidDataException(name + " is larger than a patch list can describe (" + length + " bytes)");
        var data = new PatchData
        {
            Name = name,
            Md5 = Md5Util.GetMd5HashFromFile(path).ToLowerInvariant(),
            Size = (int)length,
        };
        PatchParser.SetPatchDataKey(data);
        return data;
    }

    /// <summary>
    /// The list text of <paramref name="entries"/>; null with a reason for a name the client would refuse
    /// or for two entries that share a key (the client keys lists by name without extension).
    /// </summary>
    public static string? Format(IEnumerable<PatchData> entries, out string? error)
    {
        error = null;
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = new StringBuilder();
        foreach (var entry in entries)
        {
            var reason = ContentTree.CheckListName(entry.Name);
            if (reason != null)
            {
                error = "\"" + entry.Name + "\": " + reason;
                return null;
            }
            PatchParser.SetPatchDataKey(entry);
            if (!keys.TryAdd(entry.Key, entry.Name))
            {
                error = "\"" + entry.Name + "\" and \"" + keys[entry.Key] + "\" share the key \"" + entry.Key + "\"";
                return null;
            }
            var fields = new List<string>(6)
            {
                entry.Name,
                entry.Md5,
                entry.Size.ToString(CultureInfo.InvariantCulture),
                entry.No ?? string.Empty,
                entry.OtherMd5 ?? string.Empty,
                entry.Deleted ? "1" : string.Empty,
            };
            while (fields.Count > 3 && fields[^1].Length == 0)
                fields.RemoveAt(fields.Count - 1);
            text.AppendJoin(',', fields).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The list of every content file below <paramref name="root"/>; null with a reason on a bad name or key.</summary>
    public static string? ForTree(string root, out string? error)
    {
        var files = ContentTree.Scan(root, IsContent, out error);
        if (files == null)
            return null;
        return Format(files.Select(file => Describe(file.Key, file.Value)), out error);
    }
}
