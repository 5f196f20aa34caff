using System.Numerics;

namespace Platform.Particles;

/// <summary>One live particle; positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since birth (simulation time).</summary>
    public float Age;

    public float Lifetime;
    public float StartSize;

    /// <summary>Start colour, channels 0 to 1.</summary>
    public Vector4 StartColor;

    /// <summary>Fraction of its life the particle has lived, 0 to 1.</summary>
    public readonly float Life => Lifetime > 0 ? MathF.Min(Age / Lifetime, 1f) : 1f;
}
