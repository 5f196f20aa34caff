namespace Platform.Ui;

/// <summary>A texture or font a package uses, fetched through the package's resource loaders by asset name.</summary>
public sealed class UiResourceDefinition
{
    /// <summary>The name elements of the package refer to it by.</summary>
    public string Name { get; set; } = "";

    public UiResourceKind Kind { get; set; }

    /// <summary>The asset name handed to the resource loaders (by convention package + "_" + file stem).</summary>
    public string Asset { get; set; } = "";

    /// <summary>File extension without the dot ("png", "ttf").</summary>
    public string Extension { get; set; } = "";

    /// <summary>Pixel size of a texture; 0 for fonts.</summary>
    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Source file, relative to the package's source folder; only the compiler reads it, it is not written.</summary>
    public string? SourceFile { get; set; }
}
