using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// What line and trail renderers share: their points drawn as a strip of quads facing the drawing camera,
/// widened and coloured from the start values at the first point to the end values at the last, with
/// the shared material when one is set, else the engine's world-space material tinted by the colours.
/// </summary>
public abstract class StripRenderer : Renderer
{
    private readonly CameraFacingStrip _strip;

    private protected StripRenderer(string meshName) => _strip = new CameraFacingStrip(meshName);

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    /// <summary>(r, g, b, a) in 0..1 at the first point.</summary>
    public Vector4 StartColor { get; set; } = Vector4.One;

    public Vector4 EndColor { get; set; } = Vector4.One;

    /// <summary>The strip drawn for the last camera (for tests and diagnostics).</summary>
    public Mesh Mesh => _strip.Mesh;

    /// <summary>Builds the strip through <paramref name="points"/> (world space) for <paramref name="camera"/> and adds its draws.</summary>
    private protected void DrawStrip(WorldRenderer.DrawList list, Camera camera, ReadOnlySpan<Vector3> points)
    {
        _strip.Build(points, camera.Transform.Position, StartWidth, EndWidth, StartColor, EndColor);
        if (_strip.Mesh.VertexCount == 0)
            return;
        if (SharedMaterial != null)
            AddMaterialPasses(list, _strip.Mesh, Matrix4x4.Identity, Block);
        else if (_strip.Material is { } material)
            list.Add(_strip.Mesh, material, 0, Matrix4x4.Identity, Block, this);
    }
}
