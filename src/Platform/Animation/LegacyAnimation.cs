using Platform.Engine;

namespace Platform.Animation;

/// <summary>
/// The legacy animation component: clips kept by name and played one at a time onto the transforms of
/// the object's hierarchy named by their curves (the object itself included), without a state machine.
/// A looping clip runs until stopped; one that does not loop holds its last pose and stops. With
/// <see cref="PlayAutomatically"/>, enabling the component plays <see cref="Clip"/>.
/// </summary>
public sealed class LegacyAnimation : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, Transform?[]> _targets = new();
    private AnimationClip? _playing;
    private float _time;

    /// <summary>The default clip, played by <see cref="Play()"/>; setting it also adds it under its name.</summary>
    public AnimationClip? Clip
    {
        get => field;
        set
        {
            field = value;
            if (value != null)
                _clips.TryAdd(value.Name, value);
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Playback speed: clip seconds per second of game time.</summary>
    public float Speed { get; set; } = 1;

    public bool IsPlaying => _playing != null;

    /// <summary>The clip playing now, or null.</summary>
    public AnimationClip? Playing => _playing;

    /// <summary>Seconds into the playing clip.</summary>
    public float Time => _time;

    public int ClipCount => _clips.Count;

    /// <summary>Keeps <paramref name="clip"/> under <paramref name="name"/> (replacing a clip of that name).</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        _clips[name] = clip;
    }

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>Plays the default clip from its start; false without one.</summary>
    public bool Play() => Clip != null && Start(Clip);

    /// <summary>Plays the clip kept under <paramref name="name"/> from its start; false (nothing changes) for an unknown name.</summary>
    public bool Play(string name) => _clips.TryGetValue(name ?? string.Empty, out var clip) && Start(clip);

    /// <summary>True while the clip kept under <paramref name="name"/> is the one playing.</summary>
    public bool IsPlayingClip(string name) => _playing != null && _clips.TryGetValue(name, out var clip) && clip == _playing;

    /// <summary>Stops playback; the transforms keep the pose they have.</summary>
    public void Stop() => _playing = null;

    protected override void OnEnabled()
    {
        if (PlayAutomatically && Clip != null && _playing == null)
            Start(Clip);
    }

    protected override void OnDisabled() => _playing = null;

    protected override void OnFrame()
    {
        if (_playing == null)
            return;
        _time += GameTime.DeltaTime * Speed;
        var clip = _playing;
        if (!clip.Loop && _time >= clip.Length)
        {
            Apply(clip, clip.Length);
            _playing = null;
            return;
        }
        Apply(clip, clip.Loop && clip.Length > 0 ? _time % clip.Length : _time);
    }

    private bool Start(AnimationClip clip)
    {
        _playing = clip;
        _time = 0;
        Apply(clip, 0);
        return true;
    }

    private void Apply(AnimationClip clip, float time)
    {
        if (!_targets.TryGetValue(clip, out var targets))
        {
            targets = new Transform?[clip.Curves.Count];
            for (var i = 0; i < targets.Length; i++)
                targets[i] = Transform.FindInHierarchy(clip.Curves[i].Target);
            _targets[clip] = targets;
        }
        for (var i = 0; i < targets.Length; i++)
        {
            if (targets[i] is not { } target)
                continue;
            var curve = clip.Curves[i];
            switch (curve.Property)
            {
                case AnimatedProperty.Translation:
                    target.LocalPosition = curve.SampleVector(time);
                    break;
                case AnimatedProperty.Rotation:
                    target.LocalRotation = curve.SampleRotation(time);
                    break;
                default:
                    target.LocalScale = curve.SampleVector(time);
                    break;
            }
        }
    }
}
