/*
 * Stores an axis-aligned box as centre and half size, deriving its corners on demand. Both
 * Encapsulate overloads take componentwise minima and maxima of corners, then rebuild the box with
 * FromMinMax; Transformed relies on that to box the moved corners. A default value is a point at
 * the origin, not an empty box, so growing one keeps the origin inside.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>An axis-aligned box given by its centre and extents (half its size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Center { get; set; }

    public Vector3 Extents { get; set; }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        // Center stays put, so the box grows or shrinks evenly on both sides.
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Grows the box so it holds <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point)
    {
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        this = FromMinMax(min, max);
    }

    public void Encapsulate(Bounds other)
    {
        var min = Vector3.Min(Min, other.Min);
        var max = Vector3.Max(Max, other.Max);
        this = FromMinMax(min, max);
    }

    /// <summary>
    /// Points on the faces count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 point) =>
        point.X >= Min.X && point.Y >= Min.Y && point.Z >= Min.Z && point.X <= Max.X && point.Y <= Max.Y && point.Z <= Max.Z;

    /// <summary>The box around this one after <paramref name="matrix"/> (row vectors) moved its eight corners.</summary>
    public readonly Bounds Transformed(in Matrix4x4 matrix)
    {
        // Seeding with the moved centre, not a default box, keeps the origin from being pulled
        // into the result.
        var result = new Bounds(Vector3.Transform(Center, matrix), Vector3.Zero);
        for (var corner = 0; corner < 8; corner++)
        {
            // Bits 0, 1 and 2 of corner pick the X, Y and Z sides: 5 (binary 101) gives +X, -Y,
            // +Z.
            var local = Center + new Vector3((corner & 1) == 0 ? -Extents.X : Extents.X,
                (corner & 2) == 0 ? -Extents.Y : Extents.Y, (corner & 4) == 0 ? -Extents.Z : Extents.Z);
            result.Encapsulate(Vector3.Transform(local, matrix));
        }
        return result;
    }

    /// <summary>
    /// Compares exactly, so boxes that differ only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    public static bool operator ==(Bounds left, Bounds right) => left.Equals(right);

    public static bool operator !=(Bounds left, Bounds right) => !left.Equals(right);

    public override readonly string ToString() => "Center " + Center + ", Extents " + Extents;
}
