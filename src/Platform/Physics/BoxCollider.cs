using System.Numerics;

namespace Platform.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
            return false;
        // The same parameter t walks the ray in both spaces, so a local hit's t is the world distance.
        var localOrigin = Vector3.Transform(origin, toLocal);
        var localDirection = Vector3.TransformNormal(direction, toLocal);
        var half = Vector3.Abs(Size) * 0.5f;
        if (!IntersectBox(localOrigin, localDirection, Center - half, Center + half, out var entry, out var axis, out var side))
            return false;
        if (entry < 0 || entry > maxDistance)
            return false;
        var localNormal = Vector3.Zero;
        localNormal[axis] = side;
        hit = new RaycastHit
        {
            Point = origin + direction * entry,
            Normal = NormalToWorld(localNormal, toLocal),
            Distance = entry,
            Collider = this,
            TriangleIndex = -1,
        };
        return true;
    }
}
