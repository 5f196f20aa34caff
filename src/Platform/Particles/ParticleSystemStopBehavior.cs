namespace Platform.Particles;

/// <summary>What stopping a particle system does to the particles already alive.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>They live out their lives.</summary>
    StopEmitting = 0,

    /// <summary>They go at once.</summary>
    StopEmittingAndClear = 1,
}
