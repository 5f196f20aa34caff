using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Navigation;
using Platform.Rendering;

namespace Assets.Script.Fight.Common;

/// <summary>
/// The walkable area of the navigation mesh drawn as a faint tinted mesh "MoveRenderMesh" on a scene
/// object (its mesh filter and renderer), for showing where characters can go. The mesh is one quad per
/// run of walkable cells of equal height along a row of the navigation grid, a hair above the ground.
/// </summary>
public sealed class MoveRender
{
    public const string MeshName = "MoveRenderMesh";

    /// <summary>Lift over the ground, so that the area does not fight the ground for depth.</summary>
    public const float Lift = 0.02f;

    /// <summary>Quads one mesh can hold with 16-bit indexes.</summary>
    public const int MaxQuads = 65536 / 4;

    public static readonly Vector4 InitialTint = new(1, 1, 1, 0.1171875f);

    private static readonly int TintColorId = Shader.PropertyToID("_TintColor");

    private readonly Transform _transform;

    public MoveRender(Transform transform)
    {
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        Mesh = Build(NavMesh.Data);
        if (transform.SceneObject.GetComponent<MeshFilter>() is { } filter)
            filter.SharedMesh = Mesh;
        SetTint(InitialTint);
    }

    public Mesh Mesh { get; }

    public void SetColor(Vector4 color)
    {
        EngineLog.Info("SetColor: " + string.Create(CultureInfo.InvariantCulture, $"RGBA({color.X:F3}, {color.Y:F3}, {color.Z:F3}, {color.W:F3})"));
        SetTint(color);
    }

    /// <summary>The walkable cells of <paramref name="data"/> as quads; empty without a navigation mesh.</summary>
    public static Mesh Build(NavMeshData? data)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        if (data != null)
        {
            var size = data.CellSize;
            for (var row = 0; row < data.Depth && vertices.Count / 4 < MaxQuads; row++)
            {
                var column = 0;
                while (column < data.Width && vertices.Count / 4 < MaxQuads)
                {
                    var cell = row * data.Width + column;
                    if (!data.IsWalkable(cell, NavMesh.AllAreas))
                    {
                        column++;
                        continue;
                    }
                    var height = data.CellHeight(cell);
                    var end = column + 1;
                    while (end < data.Width && data.IsWalkable(row * data.Width + end, NavMesh.AllAreas) && data.CellHeight(row * data.Width + end) == height)
                        end++;
                    AddQuad(vertices, triangles, data.OriginX + column * size, data.OriginX + end * size,
                        data.OriginZ + row * size, data.OriginZ + (row + 1) * size, height + Lift);
                    column = end;
                }
            }
        }
        var mesh = new Mesh(MeshName) { Vertices = vertices.ToArray() };
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private void SetTint(Vector4 color)
    {
        if (_transform.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial is { } material)
            material.SetColor(TintColorId, color);
    }

    private static void AddQuad(List<Vector3> vertices, List<int> triangles, float x0, float x1, float z0, float z1, float y)
    {
        var first = vertices.Count;
        vertices.Add(new Vector3(x0, y, z0));
        vertices.Add(new Vector3(x1, y, z0));
        vertices.Add(new Vector3(x0, y, z1));
        vertices.Add(new Vector3(x1, y, z1));
        // Wound to face up.
        triangles.Add(first);
        triangles.Add(first + 2);
        triangles.Add(first + 1);
        triangles.Add(first + 2);
        triangles.Add(first + 3);
        triangles.Add(first + 1);
    }
}
