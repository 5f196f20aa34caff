using System.Text.Json;
using Assets.Script.Patch;

namespace ContentBuilder;

/// <summary>
/// A patch list ("md5_package.dat", "md5_patch.dat", "temp_md5.dat"), read as the client reads it: the
/// entries it keeps, in line order, and the lines it ignores or refuses.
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
        var text = File.ReadAllText(path).Replace("\r", string.Empty, StringComparison.Ordinal);
        var kept = new List<PatchData>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var skipped = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0)
                continue;
            var data = PatchParser.String2PatchData(line);
            if (data == null || !keys.Add(data.Key))
                skipped.Add(line);
            else
                kept.Add(data);
        }
        json.WriteStartObject();
        json.WriteStartArray("entries");
        foreach (var data in kept)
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
        json.WriteStartArray("skipped");
        foreach (var line in skipped)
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
