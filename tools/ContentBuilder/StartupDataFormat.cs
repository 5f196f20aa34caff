/*
 * Shows a startup data file as JSON for inspection. Recognises picks the file by its exact name,
 * whatever its folder, and WriteJson parses it with StartupData.Parse before copying the members
 * out. A null result means success; otherwise it is the reason for the refusal.
 */
using System.Text.Json;
using Assets.Script.Start;

namespace ContentBuilder;

/// <summary>
/// The startup data "startup.dat", as the client reads it. The HTTP-DNS token is a secret: only whether it
/// is set is shown.
/// </summary>
public sealed class StartupDataFormat : IFileFormat
{
    public string Name => "startup data";

    public bool Recognises(string path) =>
        string.Equals(Path.GetFileName(path), StartupData.FileName, StringComparison.Ordinal);

    public string? WriteJson(string path, Utf8JsonWriter json)
    {
        // The size is checked first, so an oversized file is refused without being read into
        // memory.
        if (new FileInfo(path).Length > StartupData.MaxFileBytes)
            return "larger than " + StartupData.MaxFileBytes + " bytes";
        var data = StartupData.Parse(File.ReadAllText(path), out var error);
        if (data == null)
            return error;
        // Writing starts only after the parse has succeeded, so a refused file leaves no
        // half-written object.
        json.WriteStartObject();
        WriteText(json, "Name", data.Name);
        if (data.Server == null)
        {
            // A missing list shows as null, an empty one as [].
            json.WriteNull("Server");
        }
        else
        {
            json.WriteStartArray("Server");
            foreach (var server in data.Server)
                json.WriteStringValue(server);
            json.WriteEndArray();
        }
        WriteText(json, "Version", data.Version);
        WriteText(json, "BundleId", data.BundleId);
        WriteText(json, "HttpDnsServer", data.HttpDnsServer);
        json.WriteBoolean("HttpDnsTokenSet", !string.IsNullOrEmpty(data.HttpDnsToken));
        json.WriteEndObject();
        return null;
    }

    private static void WriteText(Utf8JsonWriter json, string name, string? value)
    {
        // Null and the empty string stay distinguishable in the output.
        if (value == null)
            json.WriteNull(name);
        else
            json.WriteString(name, value);
    }
}
