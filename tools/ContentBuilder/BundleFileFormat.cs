using System.Text.Json;
using Platform.Assets;
using Platform.Bundles;

namespace ContentBuilder;

/// <summary>
/// Bundle files (recognised by their "BNDL" magic): the bundle name and every table entry with its kind,
/// offset, length and metadata, and "check": "ok" or the reason the entry's payload would not load.
/// </summary>
public sealed class BundleFileFormat : IFileFormat
{
    public string Name => "bundle";

    public bool Recognises(string path)
    {
        Span<byte> head = stackalloc byte[4];
        using var file = File.OpenRead(path);
        return file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual(BundleFormat.Magic);
    }

    public string? WriteJson(string path, Utf8JsonWriter json)
    {
        var bytes = File.ReadAllBytes(path);
        var table = BundleTable.TryRead(bytes, out var error);
        if (table == null)
            return error;
        json.WriteStartObject();
        json.WriteString("name", table.BundleName);
        json.WriteNumber("version", BundleFormat.Version);
        json.WriteNumber("length", table.FileLength);
        json.WriteStartArray("entries");
        foreach (var entry in table.Entries)
        {
            json.WriteStartObject();
            json.WriteString("name", entry.Name);
            json.WriteString("kind", entry.Kind.ToString());
            json.WriteNumber("offset", entry.Offset);
            json.WriteNumber("length", entry.Length);
            json.WriteStartObject("metadata");
            foreach (var key in entry.Metadata.Keys.Order(StringComparer.Ordinal))
                json.WriteString(key, entry.Metadata[key]);
            json.WriteEndObject();
            // The table was checked against the file, so the slice lies inside it.
            var payload = bytes.AsSpan((int)entry.Offset, (int)entry.Length).ToArray();
            json.WriteString("check", AssetPayload.Check(entry.Kind, payload) ?? "ok");
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        return null;
    }
}
