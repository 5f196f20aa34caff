namespace Platform.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation : byte
{
    /// <summary>Straight blend; rotations take the shorter arc.</summary>
    Linear,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}
