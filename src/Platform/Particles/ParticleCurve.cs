namespace Platform.Particles;

/// <summary>
/// A value over a particle's life (0 at birth, 1 at death), straight between keys and flat past the
/// first and last. Immutable, so one curve may serve many systems.
/// </summary>
public sealed class ParticleCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    /// <summary>Keys as (life fraction, value) pairs in increasing life order.</summary>
    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("a curve needs a key", nameof(keys));
        _times = new float[keys.Length];
        _values = new float[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            if (i > 0 && keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException("curve keys must be in increasing time order", nameof(keys));
            _times[i] = keys[i].Time;
            _values[i] = keys[i].Value;
        }
    }

    public static ParticleCurve Linear(float start, float end) => new((0f, start), (1f, end));

    public float Evaluate(float life)
    {
        if (life <= _times[0])
            return _values[0];
        for (var i = 1; i < _times.Length; i++)
        {
            if (life <= _times[i])
            {
                var span = _times[i] - _times[i - 1];
                var fraction = span > 0 ? (life - _times[i - 1]) / span : 1f;
                return _values[i - 1] + (_values[i] - _values[i - 1]) * fraction;
            }
        }
        return _values[^1];
    }
}
