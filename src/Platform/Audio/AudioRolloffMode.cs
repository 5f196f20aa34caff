namespace Platform.Audio;

/// <summary>How a positional source's loudness falls with its distance to the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full up to the minimum distance, then minimum distance ÷ distance (held from the maximum distance on).</summary>
    Logarithmic = 0,

    /// <summary>Full up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear = 1,

    /// <summary>A roll-off curve of the scripts' own; the mixer has no curves, so it falls as <see cref="Linear"/> does.</summary>
    Custom = 2,
}
