namespace Platform.Particles;

/// <summary>Where particles are born and which way they start moving.</summary>
public enum ParticleShape
{
    /// <summary>On a disc of the shape radius in the system's x-z plane, moving up (+y) within the cone's angle.</summary>
    Cone = 0,

    /// <summary>Inside a ball of the shape radius, moving outward from its centre.</summary>
    Sphere = 1,
}
