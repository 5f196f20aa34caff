using System.Text.Json;
using Platform.IO;

namespace Assets.Script.Start;

/// <summary>
/// The startup data "startup.dat": one JSON object whose members, matched to the properties without
/// regard to letter case, are all texts except "Server", an array of texts. Other members are ignored; a
/// member missing from the file leaves its property null.
/// </summary>
public sealed class StartupData
{
    public const string FileName = "startup.dat";

    /// <summary>Files larger than this are refused unread.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Configuration name, shown in the version text.</summary>
    public string? Name { get; set; }

    /// <summary>Configuration server addresses, tried in order.</summary>
    public List<string>? Server { get; set; }

    /// <summary>Package data version; a level of the configuration servers' paths.</summary>
    public string? Version { get; set; }

    public string? BundleId { get; set; }

    /// <summary>Base address of the HTTP-DNS service.</summary>
    public string? HttpDnsServer { get; set; }

    /// <summary>Account token of the HTTP-DNS service: a secret, never logged.</summary>
    public string? HttpDnsToken { get; set; }

    /// <summary>
    /// The built-in object used until the file is read. The HTTP-DNS endpoint and its token are deployment
    /// settings that only the file supplies, so they are absent here.
    /// </summary>
    public static StartupData CreateDefault() => new()
    {
        Name = "T",
        Version = "1.0",
        BundleId = "cn.qk.next.halvo",
    };

    /// <summary>Reads the file's text; null with a reason when it is not a startup data object.</summary>
    public static StartupData? Parse(string json, out string? error)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonText.Parse(json, JsonText.Authored, out error);
        if (document == null)
            return null;
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the text is not a JSON object";
            return null;
        }
        var data = new StartupData();
        foreach (var member in root.EnumerateObject())
        {
            var name = member.Name;
            if (Is(name, nameof(Server)))
            {
                data.Server = ReadServers(member.Value, out error);
                if (error != null)
                    return null;
                continue;
            }
            if (!TryText(name, member.Value, out var text, ref error))
                return null;
            if (Is(name, nameof(Name)))
                data.Name = text;
            else if (Is(name, nameof(Version)))
                data.Version = text;
            else if (Is(name, nameof(BundleId)))
                data.BundleId = text;
            else if (Is(name, nameof(HttpDnsServer)))
                data.HttpDnsServer = text;
            else if (Is(name, nameof(HttpDnsToken)))
                data.HttpDnsToken = text;
        }
        return data;
    }

    /// <summary>The file's text for these values, with the members in the order of the properties; absent values are left out.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            writer.WriteStartObject();
            WriteText(writer, nameof(Name), Name);
            if (Server != null)
            {
                writer.WriteStartArray(nameof(Server));
                foreach (var server in Server)
                    writer.WriteStringValue(server);
                writer.WriteEndArray();
            }
            WriteText(writer, nameof(Version), Version);
            WriteText(writer, nameof(BundleId), BundleId);
            WriteText(writer, nameof(HttpDnsServer), HttpDnsServer);
            WriteText(writer, nameof(HttpDnsToken), HttpDnsToken);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    private static bool Is(string member, string property) => string.Equals(member, property, StringComparison.OrdinalIgnoreCase);

    private static bool IsKnown(string member) =>
        Is(member, nameof(Name)) || Is(member, nameof(Version)) || Is(member, nameof(BundleId))
        || Is(member, nameof(HttpDnsServer)) || Is(member, nameof(HttpDnsToken));

    // Unknown members may hold anything; a known one must be a text (or null, which leaves it unset).
    private static bool TryText(string name, JsonElement value, out string? text, ref string? error)
    {
        text = null;
        if (!IsKnown(name) || value.ValueKind == JsonValueKind.Null)
            return true;
        if (value.ValueKind != JsonValueKind.String)
        {
            error = "\"" + name + "\" is not a text";
            return false;
        }
        text = value.GetString();
        return true;
    }

    private static List<string>? ReadServers(JsonElement value, out string? error)
    {
        error = null;
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.Array)
        {
            error = "\"Server\" is not an array of texts";
            return null;
        }
        var servers = new List<string>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                error = "\"Server\" is not an array of texts";
                return null;
            }
            servers.Add(item.GetString()!);
        }
        return servers;
    }

    private static void WriteText(Utf8JsonWriter writer, string name, string? value)
    {
        if (value != null)
            writer.WriteString(name, value);
    }
}
