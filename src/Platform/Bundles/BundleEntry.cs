using Platform.Assets;

namespace Platform.Bundles;

/// <summary>
/// One row of a bundle's table: a named asset of a kind, where its payload lies in the file, and its
/// metadata (text values). Offsets and lengths were checked against the file when the table was read.
/// </summary>
public sealed record BundleEntry(string Name, AssetKind Kind, long Offset, long Length, IReadOnlyDictionary<string, string> Metadata);
