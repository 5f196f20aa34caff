using System.Numerics;
using Platform.Assets;

namespace Platform.Physics;

/// <summary>
/// A triangle mesh in the object's own space. Rays hit both faces of a triangle; the reported normal faces
/// the ray. The triangles are copied when set, with their bounds, so later changes to the source mesh do
/// not reach the collider until it is set again.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _positions = [];
    private int[] _indices = [];
    private Vector3 _min;
    private Vector3 _max;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Takes the triangles of <paramref name="mesh"/>.</summary>
    public void SetMesh(MeshData mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var indices = new int[mesh.Indices.Length];
        for (var i = 0; i < indices.Length; i++)
            indices[i] = mesh.Indices[i];
        SetTriangles(mesh.Positions, indices);
    }

    /// <summary>Takes the triangles of a drawable mesh as they are now.</summary>
    public void SetMesh(Platform.Rendering.Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var triangles = mesh.Triangles;
        var indices = new int[triangles.Length];
        for (var i = 0; i < indices.Length; i++)
            indices[i] = triangles[i];
        SetTriangles(mesh.Vertices, indices);
    }

    /// <summary>Takes triangles as positions and three indexes per triangle; an index past the positions is refused.</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException("triangles need three indexes each", nameof(indices));
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)positions.Length)
                throw new ArgumentException("index " + index + " is past the " + positions.Length + " positions", nameof(indices));
        }
        _positions = positions.ToArray();
        _indices = indices.ToArray();
        _min = new Vector3(float.PositiveInfinity);
        _max = new Vector3(float.NegativeInfinity);
        foreach (var position in _positions)
        {
            _min = Vector3.Min(_min, position);
            _max = Vector3.Max(_max, position);
        }
    }

    internal override bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (_indices.Length == 0 || !Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal))
            return false;
        var localOrigin = Vector3.Transform(origin, toLocal);
        var localDirection = Vector3.TransformNormal(direction, toLocal);
        // Bounds first: most rays miss the mesh altogether. A ray starting inside the bounds passes too.
        var inside = Vector3.Clamp(localOrigin, _min, _max) == localOrigin;
        if (!inside && (!IntersectBox(localOrigin, localDirection, _min, _max, out var entry, out _, out _) || entry > maxDistance))
            return false;
        var nearest = maxDistance;
        var found = -1;
        var foundNormal = Vector3.Zero;
        for (var i = 0; i < _indices.Length; i += 3)
        {
            var a = _positions[_indices[i]];
            var edge1 = _positions[_indices[i + 1]] - a;
            var edge2 = _positions[_indices[i + 2]] - a;
            // Möller–Trumbore, both faces.
            var p = Vector3.Cross(localDirection, edge2);
            var determinant = Vector3.Dot(edge1, p);
            if (MathF.Abs(determinant) < 1e-12f)
                continue;
            var inverse = 1f / determinant;
            var s = localOrigin - a;
            var u = Vector3.Dot(s, p) * inverse;
            if (u < 0 || u > 1)
                continue;
            var q = Vector3.Cross(s, edge1);
            var v = Vector3.Dot(localDirection, q) * inverse;
            if (v < 0 || u + v > 1)
                continue;
            var t = Vector3.Dot(edge2, q) * inverse;
            if (t < 0 || t > nearest)
                continue;
            nearest = t;
            found = i / 3;
            foundNormal = Vector3.Cross(edge1, edge2);
        }
        if (found < 0)
            return false;
        var normal = NormalToWorld(foundNormal, toLocal);
        if (Vector3.Dot(normal, direction) > 0)
            normal = -normal;
        hit = new RaycastHit { Point = origin + direction * nearest, Normal = normal, Distance = nearest, Collider = this, TriangleIndex = found };
        return true;
    }
}
