using System.Numerics;

namespace Platform.Navigation;

/// <summary>The answer of a navigation-mesh query: a point on the mesh, and for a ray the edge it stopped at.</summary>
public struct NavMeshHit
{
    /// <summary>The point found on the mesh (the stop point of a ray, the nearest point of a sample).</summary>
    public Vector3 Position;

    /// <summary>For a stopped ray, the direction away from the edge it met (horizontal); zero otherwise.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the query's source to <see cref="Position"/>.</summary>
    public float Distance;

    /// <summary>Mask of the area at <see cref="Position"/> (one bit), 0 when nothing was found.</summary>
    public int Mask;

    /// <summary>A ray was stopped, or a sample found a point.</summary>
    public bool Hit;
}
