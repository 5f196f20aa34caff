namespace Platform.Animation;

/// <summary>Which local transform value a curve drives.</summary>
public enum AnimatedProperty : byte
{
    Translation,
    Rotation,
    Scale,
}
