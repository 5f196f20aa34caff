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
        LifeKeys.Check(keys.Length, i => keys[i].Time, "gradient");
        _times = new float[keys.Length];
        _colors = new Vector4[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            _times[i] = keys[i].Time;
            _colors[i] = ToVector(keys[i].Color);
        }
    }

    public static ParticleGradient Linear(Color32 start, Color32 end) => new((0f, start), (1f, end));

    /// <summary>The colour at <paramref name="life"/> with channels from 0 to 1.</summary>
    public Vector4 Evaluate(float life)
    {
        var i = LifeKeys.Locate(_times, life, out var fraction);
        return i == 0 ? _colors[0] : Vector4.Lerp(_colors[i - 1], _colors[i], fraction);
    }

    internal static Vector4 ToVector(Color32 color) => new Vector4(color.R, color.G, color.B, color.A) / 255f;

    internal static Color32 ToColor(Vector4 color)
    {
        var clamped = Vector4.Clamp(color, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        return new Color32((byte)clamped.X, (byte)clamped.Y, (byte)clamped.Z, (byte)clamped.W);
    }
}
