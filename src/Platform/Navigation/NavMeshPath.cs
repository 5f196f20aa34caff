using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// A walking path as a polyline of corners from the source to the end, reused across queries: its corner
/// buffer grows when a longer path needs it and is never shrunk, so repeated queries allocate nothing.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[16];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int CornerCount { get; private set; }

    /// <summary>The corners, first the source's point on the mesh, last the end.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>Length of the polyline.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            for (var i = 1; i < CornerCount; i++)
                length += Vector3.Distance(_corners[i - 1], _corners[i]);
            return length;
        }
    }

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Span<Vector3> results)
    {
        var count = Math.Min(results.Length, CornerCount);
        _corners.AsSpan(0, count).CopyTo(results);
        return count;
    }

    /// <summary>Forgets the corners; the status becomes invalid.</summary>
    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount == _corners.Length)
            Array.Resize(ref _corners, _corners.Length * 2);
        _corners[CornerCount++] = corner;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        if (_corners.Length < other.CornerCount)
            _corners = new Vector3[other._corners.Length];
        other._corners.AsSpan(0, other.CornerCount).CopyTo(_corners);
        CornerCount = other.CornerCount;
        Status = other.Status;
    }
}
