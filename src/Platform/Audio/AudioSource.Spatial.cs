using System.Numerics;

namespace Platform.Audio;

public sealed partial class AudioSource
{
    private static bool _warnedNoListener;

    /// <summary>
    /// Loudness the roll-off leaves at <paramref name="distance"/>, 0 to 1: full up to the minimum distance;
    /// linear (and custom) falls straight to 0 at the maximum distance; logarithmic is minimum ÷ distance, held past the
    /// maximum distance.
    /// </summary>
    public float Attenuation(float distance)
    {
        if (distance <= _minDistance)
            return 1f;
        if (RolloffMode != AudioRolloffMode.Logarithmic)
        {
            if (distance >= _maxDistance || _maxDistance <= _minDistance)
                return 0f;
            return (_maxDistance - distance) / (_maxDistance - _minDistance);
        }
        var held = MathF.Min(distance, MathF.Max(_maxDistance, _minDistance));
        return held > 0 ? _minDistance / held : 1f;
    }

    /// <summary>Fills the voice from the source's position and settings and the listener's place.</summary>
    private void Mix()
    {
        var voice = _voice!;
        var position = Transform.Position;
        voice.Position = position;
        voice.Pitch = _pitch;
        voice.Loop = Loop;
        voice.Time = _time;
        var listener = AudioListener.Current;
        if (listener == null && _spatialBlend > 0)
        {
            if (!_warnedNoListener)
            {
                _warnedNoListener = true;
                Platform.Engine.EngineLog.Warning("There are no audio listeners in the scene; positional sounds are silent");
            }
        }
        var gain = 1f;
        var pan = 0f;
        var distance = 0f;
        if (listener != null)
        {
            var ears = listener.Transform;
            var offset = position - ears.Position;
            distance = offset.Length();
            gain = 1f + (Attenuation(distance) - 1f) * _spatialBlend;
            if (distance > 1e-4f)
                pan = Vector3.Dot(offset / distance, ears.Right) * _spatialBlend;
        }
        else if (_spatialBlend > 0)
        {
            gain = 1f - _spatialBlend;
        }
        voice.Distance = distance;
        voice.Pan = pan;
        voice.Volume = Mute ? 0f : _volume * gain * AudioListener.Volume;
    }
}
