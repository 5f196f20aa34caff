namespace Platform.Ui;

/// <summary>A component of a package: its size, behaviour, controllers, children and transitions.</summary>
public sealed class UiComponentDefinition
{
    public string Name { get; set; } = "";

    public UiComponentKind Kind { get; set; }

    public float Width { get; set; }

    public float Height { get; set; }

    /// <summary>The component's own rectangle takes touches (not only its children).</summary>
    public bool Opaque { get; set; }

    /// <summary>Children are drawn and touched only inside the component's rectangle.</summary>
    public bool Clip { get; set; }

    /// <summary>Button: the title shown by its "title" child.</summary>
    public string? Title { get; set; }

    /// <summary>Progress bar: initial value and maximum (the minimum is 0).</summary>
    public double Value { get; set; }

    public double Max { get; set; } = 100;

    /// <summary>Progress bar: format of its "title" child, {0} = percent rounded; null leaves the title alone.</summary>
    public string? TitleFormat { get; set; }

    public List<UiControllerDefinition> Controllers { get; } = new();

    public List<UiElementDefinition> Children { get; } = new();

    public List<UiTransitionDefinition> Transitions { get; } = new();
}
