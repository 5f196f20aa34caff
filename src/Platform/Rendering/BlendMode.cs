namespace Platform.Rendering;

/// <summary>How a pass mixes its colour with what the target holds.</summary>
public enum BlendMode : byte
{
    /// <summary>Replaces the target's colour.</summary>
    Off = 0,

    /// <summary>source × alpha + target × (1 − alpha).</summary>
    Alpha = 1,

    /// <summary>source × alpha + target.</summary>
    Additive = 2,

    /// <summary>source + target × (1 − alpha), for colours already multiplied by their alpha.</summary>
    Premultiplied = 3,
}
