using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// The ground rectangle an obstacle covers, seen from above: a centre, two unit axes and half extents
/// along them (world units), and the obstacle's height range.
/// </summary>
internal readonly struct CarveFootprint
{
    public CarveFootprint(Vector2 centre, Vector2 axisX, float halfX, float halfZ, float bottom, float top, bool round = false)
    {
        IsRound = round;
        Centre = centre;
        AxisX = axisX;
        HalfX = halfX;
        HalfZ = halfZ;
        Bottom = bottom;
        Top = top;
    }

    /// <summary>World (x, z) of the rectangle's centre.</summary>
    public Vector2 Centre { get; }

    /// <summary>The rectangle's first axis in world (x, z); the second is this turned a quarter.</summary>
    public Vector2 AxisX { get; }

    public float HalfX { get; }

    public float HalfZ { get; }

    public float Bottom { get; }

    public float Top { get; }

    /// <summary>A disc of radius <see cref="HalfX"/> rather than a rectangle (a capsule seen from above).</summary>
    public bool IsRound { get; }

    public Vector2 AxisZ => new(-AxisX.Y, AxisX.X);

    /// <summary>Half width of the axis-aligned box around the rectangle, along world x.</summary>
    public float BoundingHalfX => MathF.Abs(AxisX.X) * HalfX + MathF.Abs(AxisZ.X) * HalfZ;

    /// <summary>Half depth of the axis-aligned box around the rectangle, along world z.</summary>
    public float BoundingHalfZ => MathF.Abs(AxisX.Y) * HalfX + MathF.Abs(AxisZ.Y) * HalfZ;

    /// <summary>Horizontal distance from a world point to the rectangle; 0 inside it.</summary>
    public float DistanceTo(float x, float z)
    {
        var offset = new Vector2(x, z) - Centre;
        if (IsRound)
            return MathF.Max(offset.Length() - HalfX, 0f);
        var alongX = MathF.Max(MathF.Abs(Vector2.Dot(offset, AxisX)) - HalfX, 0f);
        var alongZ = MathF.Max(MathF.Abs(Vector2.Dot(offset, AxisZ)) - HalfZ, 0f);
        return MathF.Sqrt(alongX * alongX + alongZ * alongZ);
    }

    /// <summary>The obstacle moved, turned or changed size by more than <paramref name="threshold"/> since <paramref name="other"/>.</summary>
    public bool DiffersFrom(in CarveFootprint other, float threshold) =>
        Vector2.Distance(Centre, other.Centre) > threshold
        || Vector2.Dot(AxisX, other.AxisX) < 0.9999f
        || MathF.Abs(HalfX - other.HalfX) > threshold || MathF.Abs(HalfZ - other.HalfZ) > threshold
        || MathF.Abs(Bottom - other.Bottom) > threshold || MathF.Abs(Top - other.Top) > threshold;
}
