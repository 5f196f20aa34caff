namespace Platform.Assets;

/// <summary>
/// A component that takes its settings from a template: <see cref="ApplyProperties"/> runs once, after the
/// component is made and before it is attached, so its creation hook already sees them.
/// </summary>
public interface ITemplateComponent
{
    void ApplyProperties(AssetProperties properties);
}
