using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Platform.IO;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// The text of "manifest.dat": a UTF-8 JSON array of bundle entries whose property names match exactly
/// ("Name", "File", "Cache", ...). Other properties are ignored; a missing or null one keeps its default.
/// A value of the wrong JSON type makes the whole text invalid.
/// </summary>
public static class ZManifestText
{
    /// <summary>Manifest files larger than this are refused unread.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static readonly JsonWriterOptions _compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonWriterOptions _indented = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    /// <summary>The entries in array order; null with the reason when the text is not a manifest.</summary>
    public static List<ZBundleManifest>? Parse(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        error = null;
        var document = JsonText.Parse(text, new JsonDocumentOptions { MaxDepth = 16 }, out error);
        if (document == null)
            return null;
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                error = "the text is not a JSON array";
                return null;
            }
            var entries = new List<ZBundleManifest>(root.GetArrayLength());
            var index = 0;
            foreach (var element in root.EnumerateArray())
            {
                ZBundleManifest? entry;
                try
                {
                    entry = ReadEntry(element, out error);
                }
                catch (InvalidOperationException e)
                {
                    // A text holding a lone escaped surrogate parses, but throws when read.
                    error = "not valid text: " + e.Message;
                    entry = null;
                }
                if (entry == null)
                {
                    error = "entry " + index + ": " + error;
                    return null;
                }
                entries.Add(entry);
                index++;
            }
            return entries;
        }
    }

    /// <summary>
    /// Reads a manifest file; null with the reason when it is missing, too large or not a manifest.
    /// </summary>
    public static List<ZBundleManifest>? ReadFile(string path, out string? error)
    {
        var text = ReadBoundedText(path, out error);
        return text == null ? null : Parse(text, out error);
    }

    /// <summary>The file's text when it exists and is at most <see cref="MaxFileBytes"/> long; otherwise null with the reason.</summary>
    public static string? ReadBoundedText(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        error = null;
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            error = "no file " + path;
            return null;
        }
        if (info.Length > MaxFileBytes)
        {
            error = path + " is " + info.Length + " bytes, above the limit of " + MaxFileBytes;
            return null;
        }
        return System.IO.File.ReadAllText(path, Encoding.UTF8);
    }

    /// <summary>
    /// Null when the client can use the entry's names as paths, else the reason it is refused: the name must
    /// be non-empty, the file a contained relative name, and a cached bundle's name a contained name too
    /// (its copy is made under the name).
    /// </summary>
    public static string? CheckEntry(ZBundleManifest entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (string.IsNullOrEmpty(entry.Name))
            return "empty bundle name";
        foreach (var c in entry.Name)
        {
            if (char.IsControl(c))
                return "control character in the bundle name";
        }
        var reason = ContainedPath.CheckName(entry.File);
        if (reason != null)
            return "File: " + reason;
        if (entry.BundleSize < 0)
            return "negative BundleSize";
        if (entry.Cache)
        {
            reason = ContainedPath.CheckName(entry.Name);
            if (reason != null)
                return "cached bundle name: " + reason;
        }
        return null;
    }

    /// <summary>The manifest text of <paramref name="entries"/>, properties in their documented order.</summary>
    public static string Format(IEnumerable<ZBundleManifest> entries, bool indented = true)
    {
        ArgumentNullException.ThrowIfNull(entries);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, indented ? _indented : _compact))
        {
            json.WriteStartArray();
            foreach (var entry in entries)
                WriteEntry(json, entry);
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>One entry as compact JSON.</summary>
    public static string FormatEntry(ZBundleManifest entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, _compact))
            WriteEntry(json, entry);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static void WriteEntry(Utf8JsonWriter json, ZBundleManifest entry)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(entry);
        json.WriteStartObject();
        json.WriteString("Name", entry.Name);
        json.WriteString("File", entry.File);
        json.WriteBoolean("Cache", entry.Cache);
        json.WriteNumber("Type", entry.Type);
        json.WriteString("Md5", entry.Md5);
        json.WriteNumber("BundleSize", entry.BundleSize);
        json.WriteNumber("Position", entry.Position);
        WriteList(json, "Depend", entry.Depend);
        WriteList(json, "Asset", entry.Asset);
        WriteList(json, "Guid", entry.Guid);
        WriteList(json, "AssetMd5", entry.AssetMd5);
        json.WriteString("PackageName", entry.PackageName);
        json.WriteString("GroupName", entry.GroupName);
        json.WriteString("AssetHash", entry.AssetHash);
        json.WriteEndObject();
    }

    private static void WriteList(Utf8JsonWriter json, string name, List<string> values)
    {
        json.WriteStartArray(name);
        foreach (var value in values)
            json.WriteStringValue(value);
        json.WriteEndArray();
    }

    private static ZBundleManifest? ReadEntry(JsonElement element, out string? error)
    {
        error = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            error = "not a JSON object";
            return null;
        }
        var entry = new ZBundleManifest();
        foreach (var property in element.EnumerateObject())
        {
            var value = property.Value;
            if (value.ValueKind == JsonValueKind.Null)
                continue;
            var ok = property.Name switch
            {
                "Name" => Text(value, v => entry.Name = v),
                "File" => Text(value, v => entry.File = v),
                "Cache" => Boolean(value, v => entry.Cache = v),
                "Type" => Int32(value, v => entry.Type = v),
                "Md5" => Text(value, v => entry.Md5 = v),
                "BundleSize" => Int64(value, v => entry.BundleSize = v),
                "Position" => Int32(value, v => entry.Position = v),
                "Depend" => List(value, v => entry.Depend = v),
                "Asset" => List(value, v => entry.Asset = v),
                "Guid" => List(value, v => entry.Guid = v),
                "AssetMd5" => List(value, v => entry.AssetMd5 = v),
                "PackageName" => Text(value, v => entry.PackageName = v),
                "GroupName" => Text(value, v => entry.GroupName = v),
                "AssetHash" => Text(value, v => entry.AssetHash = v),
                _ => true,
            };
            if (!ok)
            {
                error = "\"" + property.Name + "\" has a value of the wrong type (" + value.ValueKind + ")";
                return null;
            }
        }
        return entry;
    }

    private static bool Text(JsonElement value, Action<string> set)
    {
        if (value.ValueKind != JsonValueKind.String)
            return false;
        set(value.GetString()!);
        return true;
    }

    private static bool Boolean(JsonElement value, Action<bool> set)
    {
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return false;
        set(value.GetBoolean());
        return true;
    }

    private static bool Int32(JsonElement value, Action<int> set)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
            return false;
        set(number);
        return true;
    }

    private static bool Int64(JsonElement value, Action<long> set)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number))
            return false;
        set(number);
        return true;
    }

    private static bool List(JsonElement value, Action<List<string>> set)
    {
        if (value.ValueKind != JsonValueKind.Array)
            return false;
        var list = new List<string>(value.GetArrayLength());
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                return false;
            list.Add(item.GetString()!);
        }
        set(list);
        return true;
    }
}
