using System.Text.Json;
using Platform.IO;

namespace Platform.Engine;

/// <summary>
/// What the platform would carry in the application's packaging, read from "app_settings.json" at the
/// root of the package folder: the application version and identifier, the metadata values read through
/// the Android side, and named build values (key pieces and similar) that only their users interpret.
/// Secret values are never logged by this type.
/// </summary>
/// <remarks>
/// Format (UTF-8 JSON object):
/// <code>
/// {
///   "version": "1.0.0",                 // application version
///   "identifier": "com.example.game",   // application identifier
///   "metadata": { "key": "value" },     // application metadata (text values)
///   "build": { "name": "value" }        // named build values (text values)
/// }
/// </code>
/// Missing members take the defaults below; members of another type are refused with a reason.
/// </remarks>
public sealed class AppSettings
{
    public const string FileName = "app_settings.json";
    public const string DefaultVersion = "0.0.0";
    public const string DefaultIdentifier = "com.example.shell";

    public static readonly AppSettings Empty = new(DefaultVersion, DefaultIdentifier,
        new Dictionary<string, string>(), new Dictionary<string, string>());

    public AppSettings(string version, string identifier,
        IReadOnlyDictionary<string, string> metadata, IReadOnlyDictionary<string, string> build)
    {
        Version = version;
        Identifier = identifier;
        Metadata = metadata;
        Build = build;
    }

    public string Version { get; }

    public string Identifier { get; }

    /// <summary>Application metadata, as the Android side's metadata reader answers it.</summary>
    public IReadOnlyDictionary<string, string> Metadata { get; }

    /// <summary>Named build values (for example the script archive key pieces).</summary>
    public IReadOnlyDictionary<string, string> Build { get; }

    /// <summary>Reads the settings file of a package folder; a missing file gives <see cref="Empty"/>.</summary>
    public static AppSettings Load(string packageFolder, out string? error)
    {
        error = null;
        var path = Path.Combine(packageFolder, FileName);
        if (!File.Exists(path))
            return Empty;
        try
        {
            return Parse(File.ReadAllBytes(path), out error) ?? Empty;
        }
        catch (IOException e)
        {
            error = "cannot read " + path + ": " + e.Message;
            return Empty;
        }
        catch (UnauthorizedAccessException e)
        {
            error = "cannot read " + path + ": " + e.Message;
            return Empty;
        }
    }

    /// <summary>Parses settings text; null with a reason when it is not a settings object.</summary>
    public static AppSettings? Parse(ReadOnlySpan<byte> utf8Json, out string? error)
    {
        using var document = JsonText.Parse(utf8Json.ToArray(), out var reason);
        if (document == null)
        {
            error = "settings: " + reason;
            return null;
        }
        error = null;
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "settings must be a JSON object";
            return null;
        }
        var version = ReadString(root, "version", DefaultVersion, ref error);
        var identifier = ReadString(root, "identifier", DefaultIdentifier, ref error);
        var metadata = ReadMap(root, "metadata", ref error);
        var build = ReadMap(root, "build", ref error);
        return error == null ? new AppSettings(version, identifier, metadata, build) : null;
    }

    private static string ReadString(JsonElement root, string name, string fallback, ref string? error)
    {
        if (!root.TryGetProperty(name, out var value))
            return fallback;
        if (value.ValueKind == JsonValueKind.String)
            return value.GetString()!;
        error ??= "\"" + name + "\" must be a string";
        return fallback;
    }

    private static Dictionary<string, string> ReadMap(JsonElement root, string name, ref string? error)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!root.TryGetProperty(name, out var value))
            return map;
        if (value.ValueKind != JsonValueKind.Object)
        {
            error ??= "\"" + name + "\" must be an object";
            return map;
        }
        foreach (var member in value.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                error ??= "\"" + name + "." + member.Name + "\" must be a string";
                continue;
            }
            map[member.Name] = member.Value.GetString()!;
        }
        return map;
    }
}
