using Platform.Assets;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Audio;

public static partial class AudioOutput
{
    private static readonly List<AudioVoice> _voices = new();
    private static readonly List<SoundChannel> _channels = new();

    /// <summary>The voices of the sources playing now, in the order they started.</summary>
    public static IReadOnlyList<AudioVoice> Voices => _voices;

    internal static void AddVoice(AudioVoice voice)
    {
        if (!_voices.Contains(voice))
            _voices.Add(voice);
    }

    internal static void RemoveVoice(AudioVoice voice) => _voices.Remove(voice);

    /// <summary>
    /// A sound alias of <paramref name="clip"/> for one source: aliases share the clip's samples and each
    /// plays with its own volume, pan and pitch, so many sources can play one clip at once. False (the
    /// source then plays in silence) without a window, a sound device or a decodable clip.
    /// </summary>
    internal static bool TryOpenChannel(AudioClipAsset clip, out SoundChannel? channel)
    {
        channel = null;
        if (Graphics.CurrentBackend is not { HasWindow: true } || clip.IsUnloaded || !clip.TryGetWave(out var wave))
            return false;
        Open();
        if (!_open || !TryGetSound(clip, wave, out var sound))
            return false;
        var alias = Raylib.LoadSoundAlias(sound);
        if (alias.FrameCount == 0)
            return false;
        channel = new SoundChannel(clip, alias);
        _channels.Add(channel);
        return true;
    }

    internal static void CloseChannel(SoundChannel channel)
    {
        if (!_channels.Remove(channel))
            return;
        channel.Unload();
    }

    /// <summary>Aliases go before the sounds they share, and before the device closes.</summary>
    private static void ReleaseAliases()
    {
        foreach (var channel in _channels)
            channel.Unload();
        _channels.Clear();
    }
}
