namespace Platform.Models;

/// <summary>The built-in shapes <see cref="Primitives"/> makes, each about one unit across and centred on its origin.</summary>
public enum PrimitiveType : byte
{
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A capsule 2 high and 1 wide, along Y.</summary>
    Capsule,

    /// <summary>A cylinder 2 high and 1 wide, along Y, with caps.</summary>
    Cylinder,

    /// <summary>A cube of edge 1.</summary>
    Cube,

    /// <summary>A 10 × 10 plane in XZ, facing up, of 10 × 10 squares.</summary>
    Plane,

    /// <summary>A 1 × 1 square in XY, facing −Z (toward a camera that looks along +Z).</summary>
    Quad,
}
