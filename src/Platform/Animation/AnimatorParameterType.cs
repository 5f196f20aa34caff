namespace Platform.Animation;

public enum AnimatorParameterType : byte
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition resets once it has used it.</summary>
    Trigger,
}
