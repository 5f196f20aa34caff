using Platform.Audio;

namespace Assets.Script.Fight.Common;

/// <summary>One pooled battle sound source and its links in the manager's list of sources in use.</summary>
public sealed class ZAudioSource
{
    public ZAudioSource(AudioSource source, int index)
    {
        Source = source;
        Index = index;
    }

    public AudioSource Source { get; }

    /// <summary>The battle object the sound follows; −1 for none.</summary>
    public int ObjectId { get; set; } = -1;

    public ZAudioSource? Next { get; set; }

    public ZAudioSource? Prev { get; set; }

    public int Index { get; }

    /// <summary>True while it is linked into the in-use list.</summary>
    public bool IsUsed { get; set; }
}
