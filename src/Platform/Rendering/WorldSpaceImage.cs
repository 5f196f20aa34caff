using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// An image placed in 3D: a <see cref="Size"/> rectangle (world units, centred on its transform, in
/// its local x-y plane) showing <see cref="Texture"/> (none: plain colour) tinted by <see cref="Color"/>,
/// drawn by every camera that sees its layer with the transparent queue, optionally facing the camera.
/// </summary>
public sealed class WorldSpaceImage : Renderer
{
    private static Mesh? _quad;
    private Material? _material;

    public Texture? Texture { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>(r, g, b, a) in 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Turned to face the camera that draws it.</summary>
    public bool Billboard { get; set; } = true;

    internal static Mesh Quad => _quad ??= new Mesh("WorldSpaceQuad")
    {
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    internal override void Collect(WorldRenderer.DrawList list, Camera camera)
    {
        var shader = BuiltinShaders.Find(BuiltinShaders.WorldUi);
        if (shader == null)
            return;
        _material ??= new Material(shader, "WorldSpaceImage " + Name);
        _material.MainTexture = Texture ?? Rendering.Texture.White;
        _material.Color = Color;
        var matrix = Matrix4x4.CreateScale(Size.X, Size.Y, 1f) * WorldSpaceBillboard.Placement(Transform, camera, Billboard);
        list.Add(Quad, SharedMaterial ?? _material, 0, matrix, Block, this);
    }
}
