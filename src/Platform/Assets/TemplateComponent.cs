namespace Platform.Assets;

/// <summary>A component of a template object: its registered type name and its properties.</summary>
public sealed record TemplateComponent(string TypeName, AssetProperties Properties);
