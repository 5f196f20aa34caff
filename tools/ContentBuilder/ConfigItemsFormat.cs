/*
 * Dumps a configuration item file as JSON with two members, "items" and "malformed". Recognises
 * goes by file name alone, and WriteJson returns null on success or the reason for refusing. The
 * items come from the client's own parser, while the malformed lines are found by a second pass
 * over the same text.
 */
using System.Text.Json;
using Assets.Script.Start;

namespace ContentBuilder;

/// <summary>
/// Configuration item text ("config.txt", "start_config.txt", "startup.conf"), read as the client reads
/// it: every key with its values in line order, and the lines the client skips as malformed.
/// </summary>
public sealed class ConfigItemsFormat : IFileFormat
{
    public string Name => "configuration items";

    public bool Recognises(string path) => Path.GetFileName(path) is StartupConfig.RemoteConfigFileName
        or StartupConfig.DownloadFileName or StartupConfig.CacheFileName;

    public string? WriteJson(string path, Utf8JsonWriter json)
    {
        // Tested before reading, so an oversized file is neither loaded nor partly written. A file
        // of exactly the limit passes.
        if (new FileInfo(path).Length > StartupConfig.MaxItemFileBytes)
            return "larger than " + StartupConfig.MaxItemFileBytes + " bytes";
        var text = File.ReadAllText(path);
        var items = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        StartupConfig.ParseConfigItems(text, items, log: false);
        json.WriteStartObject();
        json.WriteStartObject("items");
        foreach (var (key, values) in items)
        {
            // Values are an array even for a single one: "a=1" and "a=3" give "a": ["1", "3"].
            json.WriteStartArray(key);
            foreach (var value in values)
                json.WriteStringValue(value);
            json.WriteEndArray();
        }
        json.WriteEndObject();
        json.WriteStartArray("malformed");
        foreach (var line in text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n'))
        {
            // Blank lines are left out, as they are not malformed.
            if (!string.IsNullOrWhiteSpace(line) && !line.Contains('='))
                json.WriteStringValue(line);
        }
        json.WriteEndArray();
        json.WriteEndObject();
        return null;
    }
}
