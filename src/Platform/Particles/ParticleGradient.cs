using System.Numerics;
using Platform.Rendering;

namespace Platform.Particles;

/// <summary>
/// A colour over a particle's life (0 at birth, 1 at death), blended straight between keys; the result
/// multiplies the particle's start colour. Immutable.
/// </summary>
public sealed class ParticleGradient
{
    private readonly float[] _times;
    private readonly Vector4[] _colors;

    /// <summary>Keys as (life fraction, colour) pairs in increasing life order.</summary>
    public ParticleGradient(params (float Time, Color32 Color)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("a gradient needs a key", nameof(keys));
        _times = new float[keys.Length];
        _colors = new Vector4[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            if (i > 0 && keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException("gradient keys must be in increasing time order", nameof(keys));
            _times[i] = keys[i].Time;
            _colors[i] = ToVector(keys[i].Color);
        }
    }

    public static ParticleGradient Linear(Color32 start, Color32 end) => new((0f, start), (1f, end));

    /// <summary>The colour at <paramref name="life"/> with channels from 0 to 1.</summary>
    public Vector4 Evaluate(float life)
    {
        if (life <= _times[0])
            return _colors[0];
        for (var i = 1; i < _times.Length; i++)
        {
            if (life <= _times[i])
            {
                var span = _times[i] - _times[i - 1];
                var fraction = span > 0 ? (life - _times[i - 1]) / span : 1f;
                return Vector4.Lerp(_colors[i - 1], _colors[i], fraction);
            }
        }
        return _colors[^1];
    }

    internal static Vector4 ToVector(Color32 color) => new Vector4(color.R, color.G, color.B, color.A) / 255f;

    internal static Color32 ToColor(Vector4 color)
    {
        var clamped = Vector4.Clamp(color, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        return new Color32((byte)clamped.X, (byte)clamped.Y, (byte)clamped.Z, (byte)clamped.W);
    }
}
