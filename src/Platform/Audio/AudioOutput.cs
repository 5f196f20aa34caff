using Platform.Assets;
using Platform.Engine;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// Plays audio clips on the default sound device through the graphics library's audio module. The device
/// opens on the first play while a window exists; a machine without a usable device (a headless display,
/// no sound card) plays nothing, and that is logged once, never raised. Main thread only.
/// </summary>
public static partial class AudioOutput
{
    private static readonly Dictionary<AudioClipAsset, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private static bool _tried;
    private static bool _open;

    /// <summary>The sound device is open.</summary>
    public static bool IsOpen => _open;

    /// <summary>Clips started since the process began, whether or not a device was there to hear them.</summary>
    public static int PlayCount { get; private set; }

    /// <summary>
    /// Starts <paramref name="clip"/> from its beginning. False with a reason when the clip cannot be
    /// decoded or there is no window; without a sound device the clip counts as played in silence (true,
    /// with the reason).
    /// </summary>
    public static bool Play(AudioClipAsset clip, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(clip);
        MainThread.Assert("Playing an audio clip");
        reason = null;
        if (clip.IsUnloaded)
        {
            reason = "the clip is unloaded";
            return false;
        }
        if (!clip.TryGetWave(out var wave))
        {
            reason = clip.DecodeError ?? "the clip could not be decoded";
            return false;
        }
        if (Graphics.CurrentBackend is not { HasWindow: true })
        {
            reason = "audio plays only while a window is open";
            return false;
        }
        Open();
        PlayCount++;
        if (!_open)
        {
            reason = "no sound device; played in silence";
            return true;
        }
        if (!TryGetSound(clip, wave, out var sound))
        {
            reason = "the sound device refused the clip";
            return false;
        }
        Raylib.PlaySound(sound);
        return true;
    }

    /// <summary>The device's sound of a decoded clip, loaded on first use; false when the device refuses it.</summary>
    private static bool TryGetSound(AudioClipAsset clip, Wave wave, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound))
            return true;
        sound = Raylib.LoadSoundFromWave(wave);
        if (sound.FrameCount == 0)
            return false;
        _sounds[clip] = sound;
        return true;
    }

    /// <summary>Frees every sound and closes the device; the next play opens it again.</summary>
    public static void Close()
    {
        ReleaseAliases();
        foreach (var sound in _sounds.Values)
            Raylib.UnloadSound(sound);
        _sounds.Clear();
        if (_open)
            Raylib.CloseAudioDevice();
        _open = false;
        _tried = false;
    }

    private static void Open()
    {
        if (_tried)
            return;
        _tried = true;
        try
        {
            Raylib.InitAudioDevice();
            _open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Warning("Audio device not opened: " + e.Message);
            return;
        }
        if (!_open)
            EngineLog.Warning("Audio device not opened: no sound device is available; clips play in silence");
    }
}
