namespace Platform.Ui;

/// <summary>What a package resource holds; resource loaders are told which one they are asked for.</summary>
public enum UiResourceKind
{
    /// <summary>Encoded image bytes (PNG or JPEG).</summary>
    Texture,

    /// <summary>TrueType or OpenType font file bytes (not a collection).</summary>
    Font,
}
