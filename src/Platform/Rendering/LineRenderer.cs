using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A line through <see cref="PositionCount"/> points, drawn as a strip of quads facing the drawing camera,
/// widened and coloured from <see cref="StartWidth"/> and <see cref="StartColor"/> at the first point to
/// the end values at the last. Points are in world space, or in the object's own space when
/// <see cref="UseWorldSpace"/> is false. Without a shared material it draws with the engine's
/// world-space material, tinted by the colours.
/// </summary>
public sealed class LineRenderer : StripRenderer
{
    private Vector3[] _positions = new Vector3[2];
    private Vector3[] _worldPoints = new Vector3[2];
    private int _count = 2;

    public LineRenderer()
        : base("LineRenderer")
    {
    }

    /// <summary>Points of the line (0 or more); new points start at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            var count = Math.Max(0, value);
            if (count > _positions.Length)
            {
                Array.Resize(ref _positions, count);
                _worldPoints = new Vector3[count];
            }
            for (var i = _count; i < count; i++)
                _positions[i] = Vector3.Zero;
            _count = count;
        }
    }

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Sets point <paramref name="index"/>; an index outside the points is ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_count)
            _positions[index] = position;
    }

    /// <summary>Point <paramref name="index"/>, or zero outside the points.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : Vector3.Zero;

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0)
                return base.Bounds;
            var points = WorldPoints();
            var min = points[0];
            var max = points[0];
            foreach (var point in points)
            {
                min = Vector3.Min(min, point);
                max = Vector3.Max(max, point);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    internal override void Collect(WorldRenderer.DrawList list, Camera camera) => DrawStrip(list, camera, WorldPoints());

    private ReadOnlySpan<Vector3> WorldPoints()
    {
        if (UseWorldSpace)
            return _positions.AsSpan(0, _count);
        var toWorld = Transform.LocalToWorldMatrix;
        for (var i = 0; i < _count; i++)
            _worldPoints[i] = Vector3.Transform(_positions[i], toWorld);
        return _worldPoints.AsSpan(0, _count);
    }
}
