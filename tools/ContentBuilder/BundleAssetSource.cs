using System.Text.Json;
using Platform.Assets;

namespace ContentBuilder;

/// <summary>
/// One asset of a bundle in the bundle list, with exactly one source: "source" (a file under the content
/// folder), "system" (files of the build machine tried in order, for fonts that are not committed),
/// "json" (the payload of a JSON kind, written in place), "text" (a text asset's content) or "generate"
/// (a payload the builder makes; <see cref="AssetGenerator"/>).
/// </summary>
public sealed class BundleAssetSource
{
    public required string Name { get; init; }

    public required AssetKind Kind { get; init; }

    public string? Source { get; init; }

    public IReadOnlyList<string>? System { get; init; }

    public string? Json { get; init; }

    public string? Text { get; init; }

    public JsonElement? Generate { get; init; }

    /// <summary>Bytes the builder already has (a UI package's description or resources); not written in the list.</summary>
    public byte[]? Bytes { get; init; }

    /// <summary>A file the builder already knows (a UI package's resource); not written in the list.</summary>
    public string? FilePath { get; init; }

    public IReadOnlyDictionary<string, string>? Metadata { get; init; }
}
