namespace Platform.Input;

/// <summary>What one step of an <see cref="InputScript"/> does.</summary>
public enum InputScriptAction
{
    /// <summary>The stick points in the step's direction until another step changes it.</summary>
    Joystick,

    /// <summary>The step's key goes down and stays down.</summary>
    KeyDown,

    /// <summary>The step's key comes up.</summary>
    KeyUp,

    /// <summary>The stick is centred and every scripted key comes up.</summary>
    Release,
}
