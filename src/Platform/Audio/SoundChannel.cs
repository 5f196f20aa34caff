using Platform.Assets;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>One source's sound alias on the device. Unloaded with its source, or when the device closes.</summary>
internal sealed class SoundChannel
{
    private Sound _alias;
    private bool _loaded = true;

    public SoundChannel(AudioClipAsset clip, Sound alias)
    {
        Clip = clip;
        _alias = alias;
    }

    public AudioClipAsset Clip { get; }

    public bool IsLoaded => _loaded;

    public bool IsPlaying => _loaded && Raylib.IsSoundPlaying(_alias);

    public void Play()
    {
        if (_loaded)
            Raylib.PlaySound(_alias);
    }

    public void Stop()
    {
        if (_loaded)
            Raylib.StopSound(_alias);
    }

    public void Pause()
    {
        if (_loaded)
            Raylib.PauseSound(_alias);
    }

    public void Resume()
    {
        if (_loaded)
            Raylib.ResumeSound(_alias);
    }

    /// <summary>
    /// Volume 0 to 1, pan −1 (left) to 1 (right), pitch above 0. The device's own pan runs the other way
    /// round, from 1 (left) through 0.5 (centre) to 0 (right).
    /// </summary>
    public void Set(float volume, float pan, float pitch)
    {
        if (!_loaded)
            return;
        Raylib.SetSoundVolume(_alias, volume);
        Raylib.SetSoundPan(_alias, 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f));
        Raylib.SetSoundPitch(_alias, MathF.Max(pitch, 0.01f));
    }

    public void Unload()
    {
        if (!_loaded)
            return;
        _loaded = false;
        Raylib.StopSound(_alias);
        Raylib.UnloadSoundAlias(_alias);
        _alias = default;
    }
}
