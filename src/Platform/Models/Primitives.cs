using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Models;

/// <summary>
/// Meshes of the built-in shapes, with normals, texture coordinates and tangents, and scene objects that
/// draw them. Triangles wind counter-clockwise seen from the side their normals face, as model meshes do.
/// </summary>
public static class Primitives
{
    private const int Segments = 24;

    /// <summary>
    /// The six faces of a cube: each outward normal with the two edge directions (U, V) whose cross product
    /// is that normal, so corners taken (−U−V, +U−V, +U+V, −U+V) wind counter-clockwise seen from outside.
    /// </summary>
    public static IReadOnlyList<(Vector3 Normal, Vector3 U, Vector3 V)> CubeFaces { get; } =
    [
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
    ];
    private const int Rings = 16;

    /// <summary>A new mesh of <paramref name="type"/>.</summary>
    public static Mesh CreateMesh(PrimitiveType type)
    {
        var builder = new Builder();
        switch (type)
        {
            case PrimitiveType.Sphere:
                builder.Lathe(Hemisphere(0f, Rings / 2, lower: true).Concat(Hemisphere(0f, Rings / 2, lower: false).Skip(1)));
                break;
            case PrimitiveType.Capsule:
                // The two equators one unit apart make the straight part between the half spheres.
                builder.Lathe(Hemisphere(-0.5f, Rings / 2, lower: true).Concat(Hemisphere(0.5f, Rings / 2, lower: false)));
                break;
            case PrimitiveType.Cylinder:
                builder.Tube(-1f, 1f, 0.5f);
                builder.Cap(1f, 0.5f, up: true);
                builder.Cap(-1f, 0.5f, up: false);
                break;
            case PrimitiveType.Cube:
                builder.Box(0.5f);
                break;
            case PrimitiveType.Plane:
                builder.Grid(10f, 10);
                break;
            default:
                builder.Square();
                break;
        }
        var mesh = builder.ToMesh(type.ToString());
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A scene object named after the shape that draws a new mesh of it with <paramref name="material"/>
    /// (null: the skinning shader's rigid material in white). Main thread only.
    /// </summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, Material? material = null)
    {
        var sceneObject = new SceneObject(type.ToString());
        AddTo(sceneObject, type, material);
        return sceneObject;
    }

    /// <summary>Gives <paramref name="sceneObject"/> a mesh filter with a new mesh of <paramref name="type"/> and a renderer drawing it.</summary>
    public static void AddTo(SceneObject sceneObject, PrimitiveType type, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.AddComponent<MeshFilter>().SharedMesh = CreateMesh(type);
        sceneObject.AddComponent<MeshRenderer>().SharedMaterial = material ?? DefaultMaterial();
    }

    private static Material? DefaultMaterial()
    {
        var shader = BuiltinShaders.Find(BuiltinShaders.Skinned);
        if (shader == null)
            return null;
        var material = new Material(shader, "Default-Primitive");
        material.SetFloat(SkinnedMeshRenderer.SkinBonesId, 0f);
        material.Color = Vector4.One;
        return material;
    }

    /// <summary>Rings (radius, height, normal's Y part) of a half sphere of radius 0.5 about height <paramref name="center"/>, bottom to top.</summary>
    private static IEnumerable<(float Radius, float Y, float NormalY)> Hemisphere(float center, int rings, bool lower)
    {
        for (var ring = 0; ring <= rings; ring++)
        {
            var angle = (lower ? -MathF.PI / 2 : 0f) + ring * (MathF.PI / 2) / rings;
            yield return (0.5f * MathF.Cos(angle), center + 0.5f * MathF.Sin(angle), MathF.Sin(angle));
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<ushort> _indices = new();

        /// <summary>A surface of revolution about Y through <paramref name="rings"/> (radius, height, normal's Y part), bottom to top.</summary>
        public void Lathe(IEnumerable<(float Radius, float Y, float NormalY)> rings)
        {
            var start = _positions.Count;
            var profile = rings.ToList();
            for (var ring = 0; ring < profile.Count; ring++)
            {
                var (radius, y, normalY) = profile[ring];
                var horizontal = MathF.Sqrt(Math.Max(0f, 1f - normalY * normalY));
                for (var segment = 0; segment <= Segments; segment++)
                {
                    var u = (float)segment / Segments;
                    var direction = new Vector3(MathF.Cos(u * MathF.Tau), 0, MathF.Sin(u * MathF.Tau));
                    _positions.Add(direction * radius + new Vector3(0, y, 0));
                    _normals.Add(Vector3.Normalize(direction * horizontal + new Vector3(0, normalY, 0)));
                    _uvs.Add(new Vector2(u, 1 - (float)ring / (profile.Count - 1)));
                }
            }
            Stitch(start, profile.Count - 1);
        }

        public void Tube(float bottom, float top, float radius)
        {
            var start = _positions.Count;
            for (var ring = 0; ring <= 1; ring++)
            {
                for (var segment = 0; segment <= Segments; segment++)
                {
                    var u = (float)segment / Segments;
                    var direction = new Vector3(MathF.Cos(u * MathF.Tau), 0, MathF.Sin(u * MathF.Tau));
                    _positions.Add(direction * radius + new Vector3(0, ring == 0 ? bottom : top, 0));
                    _normals.Add(direction);
                    _uvs.Add(new Vector2(u, 1 - ring));
                }
            }
            Stitch(start, 1);
        }

        public void Cap(float y, float radius, bool up)
        {
            var center = (ushort)_positions.Count;
            var normal = up ? Vector3.UnitY : -Vector3.UnitY;
            _positions.Add(new Vector3(0, y, 0));
            _normals.Add(normal);
            _uvs.Add(new Vector2(0.5f, 0.5f));
            for (var segment = 0; segment <= Segments; segment++)
            {
                var angle = (float)segment / Segments * MathF.Tau;
                var direction = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                _positions.Add(direction * radius + new Vector3(0, y, 0));
                _normals.Add(normal);
                _uvs.Add(new Vector2(0.5f + direction.X / 2, 0.5f + direction.Z / 2));
            }
            for (var segment = 0; segment < Segments; segment++)
            {
                var a = (ushort)(center + 1 + segment);
                var b = (ushort)(a + 1);
                if (up)
                    _indices.AddRange([center, b, a]);
                else
                    _indices.AddRange([center, a, b]);
            }
        }

        public void Box(float half)
        {
            foreach (var (normal, u, v) in CubeFaces)
                Face(normal, u * half, v * half, normal * half, 1);
        }

        public void Grid(float size, int cells) => Face(Vector3.UnitY, Vector3.UnitX * size / 2, -Vector3.UnitZ * size / 2, Vector3.Zero, cells);

        public void Square() => Face(-Vector3.UnitZ, -Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f, Vector3.Zero, 1);

        /// <summary>A flat face about <paramref name="center"/> spanning ±<paramref name="u"/> and ±<paramref name="v"/>, split into cells.</summary>
        private void Face(Vector3 normal, Vector3 u, Vector3 v, Vector3 center, int cells)
        {
            var start = _positions.Count;
            for (var row = 0; row <= cells; row++)
            {
                for (var column = 0; column <= cells; column++)
                {
                    var a = column * 2f / cells - 1f;
                    var b = row * 2f / cells - 1f;
                    _positions.Add(center + u * a + v * b);
                    _normals.Add(normal);
                    _uvs.Add(new Vector2((a + 1) / 2, (1 - b) / 2));
                }
            }
            var stride = cells + 1;
            for (var row = 0; row < cells; row++)
            {
                for (var column = 0; column < cells; column++)
                {
                    var i = (ushort)(start + row * stride + column);
                    _indices.AddRange([i, (ushort)(i + 1), (ushort)(i + stride + 1), i, (ushort)(i + stride + 1), (ushort)(i + stride)]);
                }
            }
        }

        /// <summary>Quads between consecutive rings of <see cref="Segments"/> + 1 vertices.</summary>
        private void Stitch(int start, int rings)
        {
            var stride = Segments + 1;
            for (var ring = 0; ring < rings; ring++)
            {
                for (var segment = 0; segment < Segments; segment++)
                {
                    var a = (ushort)(start + ring * stride + segment);
                    var b = (ushort)(a + stride);
                    _indices.AddRange([a, (ushort)(b + 1), (ushort)(a + 1), a, b, (ushort)(b + 1)]);
                }
            }
        }

        public Mesh ToMesh(string name)
        {
            var normals = _normals.ToArray();
            var tangents = new Vector4[normals.Length];
            for (var i = 0; i < normals.Length; i++)
            {
                // Any direction across the normal serves the flat-shaded demo; +X unless the normal lies along it.
                var across = MathF.Abs(normals[i].X) > 0.9f ? Vector3.UnitZ : Vector3.UnitX;
                var tangent = Vector3.Normalize(across - normals[i] * Vector3.Dot(across, normals[i]));
                tangents[i] = new Vector4(tangent, 1f);
            }
            return new Mesh(name)
            {
                Vertices = _positions.ToArray(),
                Normals = normals,
                Uv = _uvs.ToArray(),
                Tangents = tangents,
                Triangles = _indices.ToArray(),
            };
        }
    }
}
