using System.Numerics;
using Platform.Engine;

namespace Platform.Physics;

/// <summary>
/// A shape on a scene object that physics rays hit while it is live. The shape is given in the object's
/// own space and follows its transform (position, rotation and scale); the object's layer decides which
/// ray masks see it.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// The ray <paramref name="origin"/> + t × <paramref name="direction"/> (direction of length 1, world
    /// space) meets the shape at a t from 0 to <paramref name="maxDistance"/>: the nearest such hit.
    /// A ray that starts inside a box or a sphere does not hit it.
    /// </summary>
    internal abstract bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);

    protected override void OnEnabled() => Physics.Colliders.Add(this);

    protected override void OnDisabled() => Physics.Colliders.Remove(this);

    /// <summary>
    /// Slab test of a local-space ray against the box [<paramref name="min"/>, <paramref name="max"/>]:
    /// the entry parameter and the axis (0 to 2, sign in <paramref name="side"/>) of the face entered.
    /// </summary>
    internal static bool IntersectBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float entry, out int axis, out float side)
    {
        entry = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        axis = -1;
        side = 0;
        for (var i = 0; i < 3; i++)
        {
            var o = origin[i];
            var d = direction[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i])
                    return false;
                continue;
            }
            var near = (min[i] - o) / d;
            var far = (max[i] - o) / d;
            var nearSide = -1f;
            if (near > far)
            {
                (near, far) = (far, near);
                nearSide = 1f;
            }
            if (near > entry)
            {
                entry = near;
                axis = i;
                side = nearSide;
            }
            exit = MathF.Min(exit, far);
            if (entry > exit)
                return false;
        }
        return axis >= 0 && exit >= 0;
    }

    /// <summary>Moves a local-space normal into world space (inverse transpose) and makes it unit length.</summary>
    internal static Vector3 NormalToWorld(Vector3 localNormal, in Matrix4x4 toLocal)
    {
        var world = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        return world.LengthSquared() > 0 ? Vector3.Normalize(world) : localNormal;
    }
}
