namespace ContentBuilder;

/// <summary>One bundle of the bundle list: what goes in it and where it is served.</summary>
public sealed class BundleSource
{
    public required string Name { get; init; }

    /// <summary>The bundle file below a bundle folder, "/" separated; a cached bundle's file is its name.</summary>
    public required string File { get; init; }

    /// <summary>0 in the package, 1 split (content network only), 2 patch (the patch version's folder on the network).</summary>
    public required int Position { get; init; }

    public bool Cache { get; init; }

    public string Group { get; init; } = string.Empty;

    public int Type { get; init; }

    public IReadOnlyList<string> Depend { get; init; } = [];

    /// <summary>A UI package source folder below the content folder whose description and resources join the assets.</summary>
    public string? UiPackage { get; init; }

    /// <summary>A folder below the content folder whose shader descriptions (and their GLSL files) join the assets.</summary>
    public string? Shaders { get; init; }

    public List<BundleAssetSource> Assets { get; init; } = new();
}
