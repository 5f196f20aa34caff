namespace Platform.Assets;

/// <summary>The encoding of an audio clip's bytes.</summary>
public enum AudioFormat
{
    Wav,
    Ogg,
}
