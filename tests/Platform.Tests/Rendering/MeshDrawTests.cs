/*
 * Checks mesh draws on a headless session by reading what its backend recorded. A drawer
 * registered with Graphics issues the draw again in each frame, so the first test changes
 * something, runs a frame and reads the draws of that frame.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class MeshDrawTests
{
    private sealed class MeshDrawer(MeshHandle mesh, TextureHandle texture) : IDrawer
    {
        public int DrawOrder => DrawOrders.Scene;

        public void Draw() => Graphics.DrawMesh(mesh, texture, Matrix4x4.Identity, new Color32(10, 20, 30, 255),
            new MeshCamera(new Vector3(0, 0, 5), Vector3.Zero, 45));
    }

    [Fact]
    public void A_mesh_draw_is_recorded_with_its_triangles_texture_and_tint_until_the_mesh_is_destroyed()
    {
        using var session = new HeadlessSession();
        var quad = new MeshData([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], [0, 1, 2, 0, 2, 3]);
        var mesh = Graphics.CreateMesh(quad);
        var texture = Graphics.CreateTexture(1, 1, [255, 255, 255, 255], smooth: false);
        var drawer = new MeshDrawer(mesh, texture);
        Graphics.AddDrawer(drawer);
        try
        {
            session.Frames(1);
            var draw = Assert.Single(session.Backend.Draws, d => d.Kind == "mesh");
            // The record keeps the mesh handle in X and the triangle count in Width: six indices
            // make 2.
            Assert.Equal((mesh.Value, 2, texture.Value, new Color32(10, 20, 30, 255)), (draw.X, draw.Width, draw.Texture, draw.Color));
            Assert.Equal(1, Graphics.DrawCallsLastFrame);

            // The drawer stays registered and still passes the destroyed handle, so the next frame
            // shows that such a draw is dropped without an exception.
            Graphics.DestroyMesh(mesh);
            session.Frames(1);
            Assert.DoesNotContain(session.Backend.Draws, d => d.Kind == "mesh");
            Assert.Empty(session.Backend.Meshes);
        }
        finally
        {
            Graphics.RemoveDrawer(drawer);
        }
    }

    [Fact]
    public void A_mesh_with_an_index_past_its_vertices_is_refused()
    {
        using var session = new HeadlessSession();
        // Three vertices allow the indices 0 to 2, so 3 is the first one out of range.
        var broken = new MeshData([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)], [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => Graphics.CreateMesh(broken));
    }
}
