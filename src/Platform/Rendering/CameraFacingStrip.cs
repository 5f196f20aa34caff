using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The geometry of line and trail renderers: a strip of quads along a polyline in world space, each
/// point widened sideways across the view of the drawing camera so the strip faces it, coloured and
/// widened from the first point to the last. Arrays are reused while the point count stays the same.
/// </summary>
internal sealed class CameraFacingStrip
{
    private readonly Mesh _mesh;
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private ushort[] _triangles = [];
    private Material? _material;

    public CameraFacingStrip(string name) => _mesh = new Mesh(name);

    public Mesh Mesh => _mesh;

    /// <summary>The engine's world-space material, white, tinted by the vertex colours.</summary>
    public Material? Material
    {
        get
        {
            if (_material == null && BuiltinShaders.Find(BuiltinShaders.WorldUi) is { } shader)
                _material = new Material(shader, _mesh.Name) { MainTexture = Texture.White };
            return _material;
        }
    }

    /// <summary>
    /// Rebuilds the strip through <paramref name="points"/> (at least two; fewer empties it) facing a
    /// camera at <paramref name="eye"/>. Width and colour run from the start values at the first point
    /// to the end values at the last.
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> points, Vector3 eye, float startWidth, float endWidth, Vector4 startColor, Vector4 endColor)
    {
        var count = points.Length;
        if (count < 2)
        {
            if (_mesh.VertexCount > 0)
                _mesh.Clear();
            return;
        }
        var resized = Size(count);
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / (count - 1);
            var point = points[i];
            var along = points[Math.Min(i + 1, count - 1)] - points[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(along, eye - point);
            var length = side.Length();
            // Looking straight along the line: any sideways direction will do.
            side = length > 1e-6f ? side / length : Vector3.UnitX;
            side *= 0.5f * (startWidth + (endWidth - startWidth) * t);
            _vertices[2 * i] = point - side;
            _vertices[2 * i + 1] = point + side;
            _uv[2 * i] = new Vector2(t, 1);
            _uv[2 * i + 1] = new Vector2(t, 0);
            var color = ToColor32(Vector4.Lerp(startColor, endColor, t));
            _colors[2 * i] = color;
            _colors[2 * i + 1] = color;
        }
        if (resized)
        {
            _mesh.Clear();
            _mesh.Uv = _uv;
            _mesh.Colors = _colors;
            _mesh.Triangles = _triangles;
        }
        _mesh.Vertices = _vertices;
    }

    private static Color32 ToColor32(Vector4 color)
    {
        var bytes = Vector4.Clamp(color, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        return new Color32((byte)bytes.X, (byte)bytes.Y, (byte)bytes.Z, (byte)bytes.W);
    }

    private bool Size(int count)
    {
        if (_vertices.Length == 2 * count)
            return false;
        _vertices = new Vector3[2 * count];
        _uv = new Vector2[2 * count];
        _colors = new Color32[2 * count];
        _triangles = new ushort[6 * (count - 1)];
        for (var i = 0; i < count - 1; i++)
        {
            var a = (ushort)(2 * i);
            _triangles[6 * i] = a;
            _triangles[6 * i + 1] = (ushort)(a + 1);
            _triangles[6 * i + 2] = (ushort)(a + 3);
            _triangles[6 * i + 3] = a;
            _triangles[6 * i + 4] = (ushort)(a + 3);
            _triangles[6 * i + 5] = (ushort)(a + 2);
        }
        return true;
    }
}
