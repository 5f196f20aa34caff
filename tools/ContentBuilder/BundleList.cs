/*
 * Turns the authored JSON bundle list into BundleSource objects, stopping at the first thing it
 * cannot accept. Load reads the file and hands its text to Parse, which calls ReadBundle for each
 * array element, and that calls ReadAsset for each asset. The small typed readers throw
 * InvalidDataException on a wrong shape, and Parse turns that into a null result with a reason, so
 * a caller tests for null and then reads the error. No state is kept between calls. Whether the
 * bundles fit together, such as unique names or known dependencies, is left to BundlesStep.Check.
 */
using System.Text.Json;
using Platform.Assets;
using Platform.IO;

namespace ContentBuilder;

/// <summary>
/// The content's bundle list, "bundles/bundles.json": { "bundles": [ { "name", "file", "position"
/// ("package", "split" or "patch"), "cache", "group", "type", "depend": [...], "uiPackage", "shaders", "assets":
/// [ { "name", "kind", one source, "metadata" } ] } ] }. Comments and trailing commas are allowed;
/// unknown members are refused, so a misspelt one does not silently change the build.
/// </summary>
public static class BundleList
{
    public const string FolderName = "bundles";
    public const string FileName = "bundles.json";

    public static string PathIn(string contentRoot) => Path.Combine(contentRoot, FolderName, FileName);

    /// <summary>The bundles in list order; an empty list without a list file; null with the reason for a list that is unusable.</summary>
    public static List<BundleSource>? Load(string contentRoot, out string? error)
    {
        error = null;
        var path = PathIn(contentRoot);
        if (!File.Exists(path))
            return new List<BundleSource>();
        var list = Parse(File.ReadAllText(path), out error);
        // Parse knows just the text, so the path of the file is put in front of its reason here.
        if (list == null)
            error = path + ": " + error;
        return list;
    }

    public static List<BundleSource>? Parse(string json, out string? error)
    {
        error = null;
        try
        {
            // The document is disposed when Parse returns, so whatever the result keeps from its
            // elements has to be taken out as strings, numbers or clones before that.
            using var document = JsonText.Parse(json, JsonText.Authored, out error);
            if (document == null)
                return null;
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("expected an object with a \"bundles\" array");
            var result = new List<BundleSource>();
            var index = 0;
            foreach (var element in bundles.EnumerateArray())
            {
                try
                {
                    result.Add(ReadBundle(element));
                }
                catch (InvalidDataException e)
                {
                    // The index counts from 0, so a mistake in the second bundle reads "bundle 1:
                    // ...". The new exception goes to the outer catch, which gives null and drops
                    // the bundles read so far.
                    throw new InvalidDataException("bundle " + index + ": " + e.Message);
                }
                index++;
            }
            return result;
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return null;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }

    private static BundleSource ReadBundle(JsonElement element)
    {
        Expect(element, JsonValueKind.Object, "the bundle");
        Known(element, "name", "file", "position", "cache", "group", "type", "depend", "uiPackage", "shaders", "assets");
        var name = Text(element, "name") ?? throw new InvalidDataException("\"name\" is missing");
        var position = Text(element, "position") ?? "package";
        var assets = new List<BundleAssetSource>();
        if (element.TryGetProperty("assets", out var list))
        {
            Expect(list, JsonValueKind.Array, "\"assets\"");
            foreach (var asset in list.EnumerateArray())
                assets.Add(ReadAsset(asset, name));
        }
        // A bundle with just the name "ui" gets File "ui", Position 0, Cache false and Type 0.
        // Absent "assets" gives an empty list rather than an error, because "uiPackage" or
        // "shaders" may still fill it; the check for a bundle without assets comes after those are
        // expanded.
        return new BundleSource
        {
            Name = name,
            File = Text(element, "file") ?? name,
            Position = position switch
            {
                "package" => 0,
                "split" => 1,
                "patch" => 2,
                _ => throw new InvalidDataException("\"" + name + "\": position \"" + position + "\" is not package, split or patch"),
            },
            Cache = Boolean(element, "cache"),
            Group = Text(element, "group") ?? string.Empty,
            Type = Integer(element, "type"),
            Depend = Texts(element, "depend"),
            UiPackage = Text(element, "uiPackage"),
            Shaders = Text(element, "shaders"),
            Assets = assets,
        };
    }

    private static BundleAssetSource ReadAsset(JsonElement element, string bundle)
    {
        Expect(element, JsonValueKind.Object, "an asset of \"" + bundle + "\"");
        Known(element, "name", "kind", "source", "system", "json", "text", "generate", "metadata");
        var name = Text(element, "name") ?? throw new InvalidDataException("\"" + bundle + "\": an asset has no \"name\"");
        var kindText = Text(element, "kind") ?? throw new InvalidDataException("asset \"" + name + "\" has no \"kind\"");
        // Enum.TryParse also accepts digits, so "1" could pass as whichever kind has that value;
        // the int.TryParse test refuses such text. The case of the letters must match as well.
        if (!Enum.TryParse<AssetKind>(kindText, ignoreCase: false, out var kind) || !AssetKinds.IsDefined(kind) || int.TryParse(kindText, out _))
            throw new InvalidDataException("asset \"" + name + "\": unknown kind \"" + kindText + "\"");
        // Presence is counted, not the value: "source" together with "text" gives 2 and an asset
        // with none gives 0, and both are refused. BundlesStep.Payload takes the first source it
        // finds, so a second one would otherwise be ignored silently.
        var sources = 0;
        foreach (var source in (ReadOnlySpan<string>)["source", "system", "json", "text", "generate"])
        {
            if (element.TryGetProperty(source, out _))
                sources++;
        }
        if (sources != 1)
            throw new InvalidDataException("asset \"" + name + "\" needs exactly one of source, system, json, text, generate");
        Dictionary<string, string>? metadata = null;
        if (element.TryGetProperty("metadata", out var meta))
        {
            Expect(meta, JsonValueKind.Object, "\"metadata\"");
            metadata = new Dictionary<string, string>(StringComparer.Ordinal);
            // The indexer overwrites, so a metadata key written twice keeps its last value.
            foreach (var member in meta.EnumerateObject())
                metadata[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : throw new InvalidDataException("metadata values are texts");
        }
        // "json" is kept as raw text, so the payload has the spacing and member order of the list.
        // "generate" stays an element and must be cloned, since an element of a disposed document
        // cannot be read.
        return new BundleAssetSource
        {
            Name = name,
            Kind = kind,
            Source = Text(element, "source"),
            System = element.TryGetProperty("system", out _) ? Texts(element, "system") : null,
            Json = element.TryGetProperty("json", out var json) ? json.GetRawText() : null,
            Text = Text(element, "text"),
            Generate = element.TryGetProperty("generate", out var generate) ? generate.Clone() : null,
            Metadata = metadata,
        };
    }

    /// <summary>
    /// Names are compared exactly, so "Name" is refused where "name" is known. A new member has to
    /// be added to the caller's list here as well as read, or lists that use it fail.
    /// </summary>
    private static void Known(JsonElement element, params ReadOnlySpan<string> names)
    {
        foreach (var member in element.EnumerateObject())
        {
            if (names.IndexOf(member.Name) < 0)
                throw new InvalidDataException("unknown member \"" + member.Name + "\"");
        }
    }

    private static void Expect(JsonElement element, JsonValueKind kind, string what)
    {
        if (element.ValueKind != kind)
            throw new InvalidDataException(what + " is not a JSON " + kind.ToString().ToLowerInvariant());
    }

    /// <summary>
    /// Null means the member is absent, which leaves the default or the complaint to the caller. A
    /// member that is present but holds a number or a JSON null throws.
    /// </summary>
    private static string? Text(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value))
            return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new InvalidDataException("\"" + name + "\" is not a text");
    }

    /// <summary>
    /// Absent gives 0. TryGetInt32 fails on fractions and on values outside the int range, so 1.5
    /// and 3000000000 are both refused.
    /// </summary>
    private static int Integer(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value))
            return 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw new InvalidDataException("\"" + name + "\" is not a whole number");
    }

    /// <summary>
    /// Absent gives false; the quoted text "true" is refused, not converted.
    /// </summary>
    private static bool Boolean(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value))
            return false;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException("\"" + name + "\" is not true or false"),
        };
    }

    /// <summary>
    /// A single text stands for a list of one, so "depend": "core" gives the list "core". Absent
    /// gives an empty list, which is why ReadAsset tests for "system" first: there null has to mean
    /// that no such source was given.
    /// </summary>
    private static List<string> Texts(JsonElement element, string name)
    {
        var result = new List<string>();
        if (!element.TryGetProperty(name, out var value))
            return result;
        if (value.ValueKind == JsonValueKind.String)
        {
            result.Add(value.GetString()!);
            return result;
        }
        Expect(value, JsonValueKind.Array, "\"" + name + "\"");
        foreach (var item in value.EnumerateArray())
            result.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new InvalidDataException("\"" + name + "\" holds a value that is not a text"));
        return result;
    }
}
