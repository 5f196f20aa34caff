namespace Platform.Ui;

/// <summary>
/// Everything a UI package's description bytes hold: its resources, component definitions and
/// per-branch translations. Read by <see cref="UiPackageReader"/>, written by <see cref="UiPackageWriter"/>.
/// </summary>
public sealed class UiPackageDescription
{
    public string Name { get; set; } = "";

    public List<UiResourceDefinition> Resources { get; } = new();

    public List<UiComponentDefinition> Components { get; } = new();

    /// <summary>Branch name → (translation key → text). A key is component name + "." + child name.</summary>
    public SortedDictionary<string, SortedDictionary<string, string>> Translations { get; } = new(StringComparer.Ordinal);

    public UiComponentDefinition? FindComponent(string name)
    {
        foreach (var component in Components)
        {
            if (component.Name == name)
                return component;
        }
        return null;
    }

    public UiResourceDefinition? FindResource(string name)
    {
        foreach (var resource in Resources)
        {
            if (resource.Name == name)
                return resource;
        }
        return null;
    }
}
