/*
 * Dumps a binary config file as JSON. Recognises looks at the first four bytes, and WriteJson
 * loads the whole file, then writes each table's fields and rows, with ConfigJsonSink turning
 * decoded values into JSON. WriteJson returns null on success, or a reason as soon as the load or
 * one row fails.
 */
using System.Text.Json;
using Assets.Script.Config;

namespace ContentBuilder;

/// <summary>
/// A binary config file, recognised by its magic: every table with its fields (name, key, type) and its
/// rows by id, each row an object from field name to value as scripts would see it.
/// </summary>
public sealed class ConfigTableFormat : IFileFormat
{
    private static readonly byte[] MagicBytes = [0x91, 0xC6, 0x82, 0x7B];

    public string Name => "config table";

    public bool Recognises(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            Span<byte> head = stackalloc byte[4];
            // A file shorter than four bytes gives a smaller count, hence false and no exception.
            return stream.ReadAtLeast(head, 4, throwOnEndOfStream: false) == 4 && head.SequenceEqual(MagicBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be opened or read counts as not recognised.
            return false;
        }
    }

    public string? WriteJson(string path, Utf8JsonWriter json)
    {
        var file = new SerializedConfigFile();
        // Nothing is written until the load succeeds, so a refused file leaves the writer
        // untouched.
        if (!file.Load(path, File.ReadAllBytes(path), out var reason))
            return reason;
        json.WriteStartObject();
        json.WriteStartArray("tables");
        foreach (var info in file.Infos.Values)
        {
            json.WriteStartObject();
            json.WriteString("name", info.Name);
            json.WriteStartArray("fields");
            foreach (var field in info.Fields)
            {
                json.WriteStartObject();
                json.WriteString("name", field.Name);
                json.WriteNumber("key", field.Key);
                json.WriteString("type", field.Type?.ToString() ?? "null");
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartObject("rows");
            foreach (var id in info.GetAllId())
            {
                var sink = new ConfigJsonSink(json);
                // The id must go out as a property name before DecodeRow writes the row as its
                // value, because the writer accepts a value inside an object only after a name.
                sink.MapKey(id);
                bool decoded;
                try
                {
                    decoded = file.DecodeRow(info.Name, id, ref sink);
                }
                catch (ArgumentException)
                {
                    // The JSON writer refuses a text that is not valid UTF-8.
                    decoded = false;
                }
                // The first bad row ends the dump with arrays and objects still open, so after a
                // non-null result the writer's output is not complete JSON. TableCheck, by
                // contrast, goes on to the next row.
                if (!decoded)
                    return "table " + info.Name + ": row " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " does not decode"
                        + (info.RowFault(id) is { } fault ? ": " + fault : string.Empty);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        return null;
    }
}
