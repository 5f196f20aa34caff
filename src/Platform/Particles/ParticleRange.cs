namespace Platform.Particles;

/// <summary>A value drawn anew for each particle, evenly between <see cref="Min"/> and <see cref="Max"/>.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float constant) => new(constant, constant);

    internal float Pick(float random01) => Min + (Max - Min) * random01;
}
