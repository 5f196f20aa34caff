using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Ray casts against the live colliders of the scene, limited to the layers of a mask (bit n for layer n
/// of the collider's scene object). Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>Objects on this layer are left out of the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int AllLayers = -1;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    internal static readonly List<Collider> Colliders = new();

    /// <summary>True when the ray hits a collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest collider the ray hits within <paramref name="maxDistance"/>; false for a zero direction.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!TryUnit(direction, out var unit) || !(maxDistance >= 0))
            return false;
        var found = false;
        var nearest = maxDistance;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var collider = Colliders[i];
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0)
                continue;
            if (collider.Intersect(origin, unit, nearest, out var candidate))
            {
                hit = candidate;
                nearest = candidate.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Every collider the ray hits within <paramref name="maxDistance"/>, nearest first, into
    /// <paramref name="results"/>; returns how many were written (the nearest ones when more hit than fit).
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (results.IsEmpty || !TryUnit(direction, out var unit) || !(maxDistance >= 0))
            return 0;
        var count = 0;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var collider = Colliders[i];
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0 || !collider.Intersect(origin, unit, maxDistance, out var candidate))
                continue;
            // Insertion into the sorted results; a full buffer drops its farthest hit.
            int slot;
            if (count < results.Length)
                slot = count++;
            else if (results[count - 1].Distance <= candidate.Distance)
                continue;
            else
                slot = count - 1;
            while (slot > 0 && results[slot - 1].Distance > candidate.Distance)
            {
                results[slot] = results[slot - 1];
                slot--;
            }
            results[slot] = candidate;
        }
        return count;
    }

    private static bool TryUnit(Vector3 direction, out Vector3 unit)
    {
        var length = direction.Length();
        unit = length > 1e-12f && float.IsFinite(length) ? direction / length : Vector3.Zero;
        return length > 1e-12f && float.IsFinite(length);
    }
}
