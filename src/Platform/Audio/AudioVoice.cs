using System.Numerics;

namespace Platform.Audio;

/// <summary>
/// What one playing source sends to the mixer, updated in place every frame: the clip, the loudness and
/// pan after distance and direction to the listener, the pitch and where the source stands. Kept on every
/// backend, so tests and the gallery can follow a sound without a sound device.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source) => Source = source;

    public AudioSource Source { get; }

    /// <summary>Name of the clip playing.</summary>
    public string ClipName { get; internal set; } = string.Empty;

    /// <summary>Loudness sent to the mixer, 0 to 1: the source's volume, roll-off and the master volume.</summary>
    public float Volume { get; internal set; }

    /// <summary>−1 full left to 1 full right.</summary>
    public float Pan { get; internal set; }

    public float Pitch { get; internal set; }

    public bool Loop { get; internal set; }

    /// <summary>Distance from the listener (0 without one).</summary>
    public float Distance { get; internal set; }

    /// <summary>The source's world position.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }

    /// <summary>Times the clip (re)started since the source's last play.</summary>
    public int Starts { get; internal set; }

    public override string ToString() => ClipName + " at " + Position + ": volume " + Volume + ", pan " + Pan;
}
