using System.Numerics;
using Platform.Engine;

namespace Platform.Physics;

/// <summary>Where a physics ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>The surface's normal at <see cref="Point"/>, facing the ray's origin side for meshes.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>Index of the mesh triangle hit; -1 for boxes and spheres.</summary>
    public int TriangleIndex;

    public readonly Transform Transform => Collider.Transform;
}
