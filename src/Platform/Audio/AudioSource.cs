using System.Numerics;
using Platform.Assets;
using Platform.Engine;

namespace Platform.Audio;

/// <summary>
/// Plays a clip from its scene object's position. Every frame (in the late pass, after things moved) the
/// source works out how loud it is and where it pans from the listener's position and rotation: fully
/// positional at <see cref="SpatialBlend"/> 1, plain stereo at 0. Each source plays through a sound alias
/// of its own, so any number of sources may play the same clip at once. Without a window or sound device
/// it plays in silence, and its <see cref="Voice"/> still tells what it would play.
/// </summary>
public sealed partial class AudioSource : Component
{
    private AudioClipAsset? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private bool _playing;
    private bool _paused;
    private float _time;
    private SoundChannel? _channel;
    private AudioVoice? _voice;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClipAsset? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            Stop();
            CloseChannel();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Clamp(value, 0f, 1f, 1f);
    }

    /// <summary>Playback speed factor, 0 to 3 (1 is the clip's own speed).</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Clamp(value, 0f, 3f, 1f);
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Start playing whenever the source becomes live (with a clip set).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 plain stereo (no roll-off, no pan) to 1 fully positional.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Clamp(value, 0f, 1f, 0f);
    }

    /// <summary>Distance up to which the source is heard at full loudness.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = Clamp(value, 0f, float.MaxValue, 1f);
    }

    /// <summary>Distance at which linear roll-off reaches silence and logarithmic roll-off stops falling.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Clamp(value, 0f, float.MaxValue, 500f);
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Kept for the scripts' settings; the mixer has no Doppler effect.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>Kept for the scripts' settings; the mixer has no reverb zones.</summary>
    public float ReverbZoneMix { get; set; } = 1f;

    /// <summary>Playing (paused included) and not yet at the end of a non-looping clip.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _time;

    /// <summary>What the source plays now, or null when it is not playing.</summary>
    public AudioVoice? Voice => _playing ? _voice : null;

    /// <summary>Plays the clip from its start (again, when already playing). Nothing without a clip or on a source that is not live.</summary>
    public void Play()
    {
        MainThread.Assert("Playing an audio source");
        if (_clip == null)
            return;
        if (!IsLive)
        {
            EngineLog.Warning("Can not play a disabled audio source: " + Name);
            return;
        }
        if (_clip.IsUnloaded || !_clip.Decode())
        {
            EngineLog.Warning("Audio clip " + _clip.Name + " cannot play: " + (_clip.DecodeError ?? "it is unloaded"));
            return;
        }
        _playing = true;
        _paused = false;
        _time = 0;
        _voice ??= new AudioVoice(this);
        _voice.ClipName = _clip.Name;
        _voice.Starts = 1;
        _voice.Time = 0;
        Mix();
        AudioOutput.AddVoice(_voice);
        // A channel the device dropped when it closed is opened anew on the next play.
        if (_channel is { IsLoaded: false })
            _channel = null;
        if (_channel == null && AudioOutput.TryOpenChannel(_clip, out var channel))
            _channel = channel;
        if (_channel != null)
        {
            _channel.Stop();
            _channel.Set(_voice.Volume, _voice.Pan, _voice.Pitch);
            _channel.Play();
        }
    }

    public void Stop()
    {
        if (!_playing)
            return;
        _playing = false;
        _paused = false;
        _time = 0;
        if (_voice != null)
            AudioOutput.RemoveVoice(_voice);
        _channel?.Stop();
    }

    public void Pause()
    {
        if (!_playing || _paused)
            return;
        _paused = true;
        _channel?.Pause();
    }

    public void UnPause()
    {
        if (!_paused)
            return;
        _paused = false;
        _channel?.Resume();
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake && _clip != null)
            Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => CloseChannel();

    protected override void OnLateFrame()
    {
        if (!_playing || _paused)
            return;
        var length = _clip!.LengthSeconds;
        _time += GameTime.UnscaledDeltaTime * _pitch;
        if (_time >= length)
        {
            if (!Loop || length <= 0)
            {
                Stop();
                return;
            }
            _time %= length;
            _voice!.Starts++;
            // The device reached the end of the alias too: start it over for the next round.
            if (_channel is { IsPlaying: false })
                _channel.Play();
        }
        Mix();
        _channel?.Set(_voice!.Volume, _voice.Pan, _voice.Pitch);
    }

    private void CloseChannel()
    {
        if (_channel == null)
            return;
        AudioOutput.CloseChannel(_channel);
        _channel = null;
    }

    private static float Clamp(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}
