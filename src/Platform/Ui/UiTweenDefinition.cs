namespace Platform.Ui;

/// <summary>One animated property of a transition.</summary>
public sealed class UiTweenDefinition
{
    /// <summary>Name of a child of the component; empty animates the component itself.</summary>
    public string Target { get; set; } = "";

    public UiTweenProperty Property { get; set; }

    /// <summary>Seconds after the transition starts at which this item starts.</summary>
    public float Time { get; set; }

    /// <summary>Seconds the item runs; 0 sets the end value when the item starts.</summary>
    public float Duration { get; set; }

    /// <summary>Start values (one or two); null starts from the target's value when the item starts.</summary>
    public float[]? From { get; set; }

    /// <summary>End values (one or two).</summary>
    public float[] To { get; set; } = Array.Empty<float>();

    public UiEase Ease { get; set; }
}
