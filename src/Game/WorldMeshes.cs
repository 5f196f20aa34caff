using System.Numerics;
using Platform.Rendering;

namespace Game;

/// <summary>The world gallery's simple meshes, made in code: ground plane, box and grass tuft.</summary>
internal static class WorldMeshes
{
    /// <summary>A square on the x-z plane, <paramref name="size"/> wide, centred on the origin, facing up.</summary>
    public static Mesh Ground(float size)
    {
        var h = size * 0.5f;
        return new Mesh("ground")
        {
            Vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }

    /// <summary>A unit box centred on the origin with a normal per face.</summary>
    public static Mesh Box()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var normal in (ReadOnlySpan<Vector3>)[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ])
        {
            var side = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var other = Vector3.Cross(normal, side);
            var start = vertices.Count;
            foreach (var (a, b) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (1, 1), (-1, 1)])
            {
                vertices.Add((normal + side * a + other * b) * 0.5f);
                normals.Add(normal);
            }
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var box = new Mesh("box") { Vertices = vertices.ToArray(), Normals = normals.ToArray() };
        box.SetTriangles(triangles.ToArray());
        return box;
    }

    /// <summary>Three crossed blades, 0.5 high; vertex colour alpha is 0 at the roots and 1 at the tips (the sway).</summary>
    public static Mesh GrassTuft()
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color32>();
        var triangles = new List<int>();
        for (var blade = 0; blade < 3; blade++)
        {
            var angle = blade * MathF.PI / 3f;
            var across = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 0.07f;
            var lean = new Vector3(MathF.Sin(angle * 2.3f), 0, MathF.Cos(angle * 1.7f)) * 0.08f;
            var start = vertices.Count;
            vertices.Add(-across);
            vertices.Add(across);
            vertices.Add(new Vector3(0, 0.5f - blade * 0.06f, 0) + lean);
            colors.Add(new Color32(90, 150, 60, 0));
            colors.Add(new Color32(90, 150, 60, 0));
            colors.Add(new Color32(200, 235, 120, 255));
            triangles.AddRange([start, start + 1, start + 2]);
        }
        var tuft = new Mesh("grass_tuft") { Vertices = vertices.ToArray(), Colors = colors.ToArray() };
        tuft.SetTriangles(triangles.ToArray());
        tuft.RecalculateNormals();
        return tuft;
    }
}
