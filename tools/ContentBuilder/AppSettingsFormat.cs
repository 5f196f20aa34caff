/*
 * Recognises the package settings file by its exact name and writes its parsed content as JSON.
 * Parsing goes through AppSettings.Parse, so the output shows the values after parsing rather than
 * the raw text.
 */
using System.Text.Json;
using Platform.Engine;

namespace ContentBuilder;

/// <summary>
/// The package settings file, read as the executable reads it: members with their defaults applied,
/// map entries sorted by key.
/// </summary>
public sealed class AppSettingsFormat : IFileFormat
{
    public string Name => "app settings";

    public bool Recognises(string path) =>
        string.Equals(Path.GetFileName(path), AppSettings.FileName, StringComparison.Ordinal);

    /// <summary>
    /// Returns null on success or the parser's error. Parsing comes before the first write, so a
    /// rejected file leaves the writer untouched.
    /// </summary>
    public string? WriteJson(string path, Utf8JsonWriter json)
    {
        var settings = AppSettings.Parse(File.ReadAllBytes(path), out var error);
        if (settings == null)
            return error;
        json.WriteStartObject();
        json.WriteString("version", settings.Version);
        json.WriteString("identifier", settings.Identifier);
        WriteMap(json, "metadata", settings.Metadata);
        WriteMap(json, "build", settings.Build);
        json.WriteEndObject();
        return null;
    }

    private static void WriteMap(Utf8JsonWriter json, string name, IReadOnlyDictionary<string, string> map)
    {
        json.WriteStartObject(name);
        // Ordinal order keeps the output the same whatever the map's own order or the machine's
        // culture.
        foreach (var key in map.Keys.Order(StringComparer.Ordinal))
            json.WriteString(key, map[key]);
        json.WriteEndObject();
    }
}
