/*
 * Answers ray queries against a sphere by moving it to world space and solving the ray's quadratic
 * there, reporting only the near crossing.
 */
using System.Numerics;

namespace Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the object's largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal override bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var centre = Vector3.Transform(Center, Transform.LocalToWorldMatrix);
        var scale = Vector3.Abs(Transform.LossyScale);
        var radius = MathF.Abs(Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var offset = origin - centre;
        var c = offset.LengthSquared() - radius * radius;
        // c is positive only outside the sphere, so a ray starting inside it or on its surface
        // reports no hit.
        if (c <= 0)
            return false;
        var b = Vector3.Dot(offset, direction);
        if (b > 0)
            return false;
        // The quadratic has no squared-length term, so direction must be unit length. Radius 0.5,
        // origin 5 from the centre and aimed at it: b = -5, c = 24.75, discriminant 0.25, distance
        // 4.5.
        var discriminant = b * b - c;
        if (discriminant < 0)
            return false;
        var distance = -b - MathF.Sqrt(discriminant);
        if (distance < 0 || distance > maxDistance)
            return false;
        var point = origin + direction * distance;
        hit = new RaycastHit
        {
            Point = point,
            Normal = Vector3.Normalize(point - centre),
            Distance = distance,
            Collider = this,
            TriangleIndex = -1,
        };
        return true;
    }
}
