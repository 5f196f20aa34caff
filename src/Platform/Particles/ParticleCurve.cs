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
        LifeKeys.Check(keys.Length, i => keys[i].Time, "curve");
        _times = new float[keys.Length];
        _values = new float[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            _times[i] = keys[i].Time;
            _values[i] = keys[i].Value;
        }
    }

    public static ParticleCurve Linear(float start, float end) => new((0f, start), (1f, end));

    public float Evaluate(float life)
    {
        var i = LifeKeys.Locate(_times, life, out var fraction);
        return i == 0 ? _values[0] : _values[i - 1] + (_values[i] - _values[i - 1]) * fraction;
    }
}
