namespace Platform.Ui;

/// <summary>What a transition item animates; position and scale take two values, the others one.</summary>
public enum UiTweenProperty
{
    X,
    Y,
    Position,
    Scale,
    Alpha,
    Rotation,
}
