using System.Text.Json;
using Assets.Script.Patch;

namespace ContentBuilder;

/// <summary>
/// A patch list ("md5_package.dat", "md5_patch.dat", "temp_md5.dat"), read as the client reads a downloaded
/// list: the entries in line order and the lines the format ignores. A list the client would refuse (not
/// UTF-8, a refused line, no valid line in a body that is not empty) is reported with every refused line.
/// </summary>
public sealed class PatchListFormat : IFileFormat
{
    public string Name => "patch list";

    public bool Recognises(string path) => Path.GetFileName(path) is PatchParser.PatchListName
        or PatchParser.PackageListName or PatchDownloader.TempListName;

    public string? WriteJson(string path, Utf8JsonWriter json)
    {
        if (new FileInfo(path).Length > PatchParser.MaxListBytes)
            return "larger than " + PatchParser.MaxListBytes + " bytes";
        var list = PatchParser.ReadPatchList(File.ReadAllBytes(path));
        if (list.Refused.Count > 0)
            return list.Refused.Count + (list.Refused.Count == 1 ? " line" : " lines") + " the game would refuse: " + string.Join("; ", list.Refused);
        if (list.Reason != null)
            return list.Reason;
        json.WriteStartObject();
        json.WriteStartArray("entries");
        foreach (var data in list.Entries.Values)
        {
            json.WriteStartObject();
            json.WriteString("name", data.Name);
            json.WriteString("key", data.Key);
            json.WriteString("md5", data.Md5);
            json.WriteNumber("size", data.Size);
            WriteText(json, "no", data.No);
            WriteText(json, "otherMd5", data.OtherMd5);
            json.WriteBoolean("deleted", data.Deleted);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        // Lines of fewer than three fields, which the format ignores.
        json.WriteStartArray("skipped");
        foreach (var line in list.Ignored)
            json.WriteStringValue(line);
        json.WriteEndArray();
        json.WriteEndObject();
        return null;
    }

    private static void WriteText(Utf8JsonWriter json, string name, string? value)
    {
        if (value == null)
            json.WriteNull(name);
        else
            json.WriteString(name, value);
    }
}
