using Platform.Engine;

namespace Platform.Audio;

/// <summary>
/// The ears of the scene: positional sources are heard from this object's position, turned with its
/// rotation (a source on its right pans right). The listener enabled last is the one in use; without a
/// live listener positional sources are silent.
/// </summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> _live = new();
    private static float _volume = 1f;

    /// <summary>The listener in use, or null.</summary>
    public static AudioListener? Current => _live.Count == 0 ? null : _live[^1];

    /// <summary>Master volume over every source, 0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    protected override void OnEnabled() => _live.Add(this);

    protected override void OnDisabled() => _live.Remove(this);
}
