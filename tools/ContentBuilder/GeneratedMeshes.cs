using System.Numerics;
using Platform.Assets;
using Platform.Rendering;

namespace ContentBuilder;

/// <summary>The battle's small generated meshes: grass tufts and ground rings.</summary>
public static class GeneratedMeshes
{
    /// <summary>Segments of a ring; enough for a round look at the battle camera's distance.</summary>
    public const int DiscSegments = 24;

    /// <summary>Three crossed blades <paramref name="height"/> high, feet at the origin; vertex alpha 0 at the feet and 1 at the tips.</summary>
    public static MeshData Tuft(float height)
    {
        var positions = new List<Vector3>();
        var colors = new List<Color32>();
        var indices = new List<ushort>();
        for (var blade = 0; blade < 3; blade++)
        {
            var angle = blade * MathF.PI / 3f;
            var across = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (0.14f * height);
            var lean = new Vector3(MathF.Sin(angle * 2.3f), 0, MathF.Cos(angle * 1.7f)) * (0.16f * height);
            var start = (ushort)positions.Count;
            positions.AddRange([-across, across, new Vector3(0, height * (1f - blade * 0.12f), 0) + lean]);
            colors.AddRange([new Color32(90, 150, 60, 0), new Color32(90, 150, 60, 0), new Color32(200, 235, 120, 255)]);
            indices.AddRange([start, (ushort)(start + 1), (ushort)(start + 2)]);
        }
        var normals = new Vector3[positions.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new MeshData(positions.ToArray(), indices.ToArray(), normals, null, colors.ToArray());
    }

    /// <summary>A flat ring in the ground plane facing up, outer radius <paramref name="outer"/>, hole radius <paramref name="inner"/> (0: a full disc).</summary>
    public static MeshData Disc(float outer, float inner)
    {
        var positions = new List<Vector3>();
        var indices = new List<ushort>();
        var uvs = new List<Vector2>();
        for (var i = 0; i < DiscSegments; i++)
        {
            var angle = i * MathF.Tau / DiscSegments;
            var direction = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            positions.Add(direction * inner);
            positions.Add(direction * outer);
            uvs.Add(new Vector2(0.5f + direction.X * inner / (2 * outer), 0.5f + direction.Z * inner / (2 * outer)));
            uvs.Add(new Vector2(0.5f + direction.X * 0.5f, 0.5f + direction.Z * 0.5f));
            var a = (ushort)(2 * i);
            var b = (ushort)(2 * ((i + 1) % DiscSegments));
            // Counter-clockwise seen from above.
            indices.AddRange([a, (ushort)(b + 1), (ushort)(a + 1), a, b, (ushort)(b + 1)]);
        }
        var normals = new Vector3[positions.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new MeshData(positions.ToArray(), indices.ToArray(), normals, uvs.ToArray());
    }
}
