/*
 * Builds two meshes of unit quads centred on the origin through one routine, which takes a list of
 * offsets and a matching list of colour marks. Each mesh is made when first read and then shared,
 * so changing it affects every user.
 */
using System.Numerics;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>The shared unit quad and the five-quad outline quad, made on first use and kept.</summary>
internal static class HudMeshes
{
    private static readonly Color32 GlyphMark = new(255, 0, 0, 0);
    private static readonly Color32 OutlineMark = new(0, 255, 0, 0);
    private static Mesh? _quad;
    private static Mesh? _outline;

    public static Mesh Quad => _quad ??= Build("HUDQuad", [Vector2.Zero], [GlyphMark]);

    /// <summary>Four copies moved by ±0.06 drawing the outline colour (green mark), then the glyph quad (red mark).</summary>
    public static Mesh Outline => _outline ??= Build("HUDQuadOutline",
        [new(-0.06f, 0.06f), new(0.06f, 0.06f), new(-0.06f, -0.06f), new(0.06f, -0.06f), Vector2.Zero],
        [OutlineMark, OutlineMark, OutlineMark, OutlineMark, GlyphMark]);

    /// <summary>
    /// Pairs offsets and marks by index: marks shorter than offsets would throw.
    /// </summary>
    private static Mesh Build(string name, Vector2[] offsets, Color32[] marks)
    {
        // Quads share no vertices, since each needs its own mark: five quads give 20 vertices and
        // 30 indices.
        var vertices = new Vector3[offsets.Length * 4];
        var uvs = new Vector2[vertices.Length];
        var colors = new Color32[vertices.Length];
        var triangles = new ushort[offsets.Length * 6];
        for (var q = 0; q < offsets.Length; q++)
        {
            var o = offsets[q];
            var i = q * 4;
            vertices[i] = new Vector3(-0.5f + o.X, -0.5f + o.Y, 0);
            vertices[i + 1] = new Vector3(-0.5f + o.X, 0.5f + o.Y, 0);
            vertices[i + 2] = new Vector3(0.5f + o.X, 0.5f + o.Y, 0);
            vertices[i + 3] = new Vector3(0.5f + o.X, -0.5f + o.Y, 0);
            // UVs follow the corner order above and ignore the offset, so a moved copy still spans
            // the full 0 to 1.
            uvs[i] = new Vector2(0, 0);
            uvs[i + 1] = new Vector2(0, 1);
            uvs[i + 2] = new Vector2(1, 1);
            uvs[i + 3] = new Vector2(1, 0);
            for (var k = 0; k < 4; k++)
                colors[i + k] = marks[q];
            var t = q * 6;
            // Quad 1 gives 4, 5, 6 and 6, 7, 4, clockwise with y up. Later offsets draw later,
            // which puts the outline's glyph over its copies.
            triangles[t] = (ushort)i;
            triangles[t + 1] = (ushort)(i + 1);
            triangles[t + 2] = (ushort)(i + 2);
            triangles[t + 3] = (ushort)(i + 2);
            triangles[t + 4] = (ushort)(i + 3);
            triangles[t + 5] = (ushort)i;
        }
        return new Mesh(name) { Vertices = vertices, Uv = uvs, Colors = colors, Triangles = triangles };
    }
}
