/*
 * Renders one scene twice in a real window, first with instancing and then with the single-draw
 * fallback, and requires both saved pictures to have the same colours at every pixel. Each test
 * passes a scene builder to the shared comparison, which returns draw counts and a colour count
 * for the test to check. The builders choose what varies between the objects: material values for
 * the quads, bone poses for the arms. The instancing switch is static state, so the comparison
 * turns it back on before it stops the frame loop.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Engine;
using Platform.Models;
using Platform.Rendering;
using Raylib = Raylib_cs.Raylib;
using CullMode = Platform.Rendering.CullMode;

namespace Game.Tests;

/// <summary>Renderers drawn in instanced batches on the real backend give the picture their single draws give.</summary>
[Collection(WindowCollection.Name)]
public sealed class RendererBatchPixelTests : IDisposable
{
    /// <summary>
    /// The transform and _Color are vertex inputs, so they can differ between instances of one
    /// draw. _Tint in the fragment shader is a uniform with one value for the whole draw, so a
    /// renderer with another _Tint cannot join the batch.
    /// </summary>
    private const string Vertex = """
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        in vec4 _Color;
        uniform mat4 _MatrixVP;
        out vec4 tint;
        void main() { tint = _Color; gl_Position = _MatrixVP * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        in vec4 tint;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main() { finalColor = vec4(tint.rgb * _Tint.rgb, 1.0); }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("shell-renderer-batch-").FullName;

    [Fact]
    public void Batched_renderers_draw_the_same_pixels_as_their_single_draws()
    {
        var (instancedDraws, singleDraws, colours) = CompareFrames(BuildQuads);
        // Twelve quads in their own colours share one draw; the red-tinted thirteenth draws alone.
        Assert.Equal(1, instancedDraws);
        Assert.True(singleDraws >= 13, singleDraws + " single draws");
        // Every quad's colour shows (the background is blue).
        Assert.True(colours >= 13, "colours drawn: " + colours);
    }

    [Fact]
    public void Skinned_models_in_different_poses_drawn_in_one_batch_match_their_single_draws()
    {
        var (instancedDraws, singleDraws, colours) = CompareFrames(BuildArms);
        Assert.Equal(1, instancedDraws);
        Assert.True(singleDraws >= 6, singleDraws + " single draws");
        // The arms share one base colour, so this only proves that something was drawn; the pixel
        // comparison covers the poses.
        Assert.True(colours > 0, "no arm drawn");
    }

    /// <summary>
    /// Draws the scene once with instancing and once with the per-element fallback, and compares the two
    /// pictures pixel by pixel: (instanced draws of the first, single draws of the second, distinct
    /// non-background colours).
    /// </summary>
    private (int Instanced, int Single, int Colours) CompareFrames(Action build)
    {
        var batched = Path.Combine(_folder, "batched.png");
        var single = Path.Combine(_folder, "single.png");
        int instancedDraws, singleDraws;
        using (var backend = new RaylibBackend())
        {
            FrameLoop.Start(new EngineOptions { Width = 200, Height = 160 }, backend);
            try
            {
                GameTime.TargetFrameRate = 0;
                // The overlay would be part of both pictures, and its pixels would enter the
                // comparison and the colour count.
                DiagnosticsOverlay.Instance.Visible = false;
                build();
                FrameLoop.RunFrame(1f / 60);
                // A capture is requested before the frame it is to hold. The draw counters
                // describe the last frame run, so they are read before another one starts.
                ScreenCapture.Request(batched);
                FrameLoop.RunFrame(1f / 60);
                instancedDraws = Graphics.InstancedDrawCallsLastFrame;
                Graphics.InstancingEnabled = false;
                ScreenCapture.Request(single);
                FrameLoop.RunFrame(1f / 60);
                // Instanced draws are subtracted so that only draws made one by one count towards
                // the fallback's total.
                singleDraws = Graphics.DrawCallsLastFrame - Graphics.InstancedDrawCallsLastFrame;
            }
            finally
            {
                // Runs even when a frame throws, because the switch would otherwise stay off for
                // later tests in this process.
                Graphics.InstancingEnabled = true;
                FrameLoop.Stop();
            }
        }

        var a = Raylib.LoadImage(batched);
        var b = Raylib.LoadImage(single);
        try
        {
            Assert.Equal((200, 160), (a.Width, a.Height));
            var differing = 0;
            var coloured = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < a.Height; y++)
            {
                for (var x = 0; x < a.Width; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    if (p.R != q.R || p.G != q.G || p.B != q.B)
                        differing++;
                    // Low blue separates the objects from the blue background: the quads have blue
                    // 0 and the arms' base colour has blue 20.
                    if (p.B < 40)
                        coloured.Add((p.R, p.G, p.B));
                }
            }
            Assert.Equal(0, differing);
            return (instancedDraws, singleDraws, coloured.Count);
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    /// <summary>Six two-joint arms of one model (the engine's skinning shader), each bent by its own angle.</summary>
    private static void BuildArms()
    {
        var holder = new SceneObject("BatchCamera");
        holder.Transform.Position = new Vector3(0, 1, -12);
        holder.AddComponent<Camera>();
        var data = new ModelData();
        var root = data.AddNode(new ModelNode("rig"));
        var shoulder = data.AddNode(new ModelNode("shoulder") { Translation = new Vector3(0, 1, 0) }, root);
        var hand = data.AddNode(new ModelNode("hand") { Translation = new Vector3(1, 0, 0) }, shoulder);
        // A flat strip with four joint slots per vertex and all weight on the first: the two left
        // corners follow joint 0, the shoulder, and the two right corners joint 1, the hand. The
        // triangles are listed in both windings, so the strip can be seen from either side.
        data.Meshes.Add(new ModelMesh("skin", [new(0, 1, 0), new(2, 1, 0), new(2, 1.5f, 0), new(0, 1.5f, 0)], [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2])
        {
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Joints = [0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0],
            Weights = [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, Vector4.UnitX],
            BaseColor = new Color32(220, 120, 20, 255),
        });
        // Each matrix undoes its joint's rest position in the model: the shoulder rests at (0, 1,
        // 0), and the hand, one unit further along x, at (1, 1, 0).
        data.Skins.Add(new ModelSkin("arm", [shoulder, hand], [Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateTranslation(-1, -1, 0)]));
        data.AddNode(new ModelNode("skin") { Mesh = 0, Skin = 0 }, root);
        var model = ModelAsset.FromBytes("arm", GlbWriter.Write(data), out var reason) ?? throw new InvalidOperationException(reason);
        for (var i = 0; i < 6; i++)
        {
            var arm = model.Instantiate();
            // Three columns and two rows; i / 3 is an integer division, so arm 4 stands at x = -1,
            // y = 0.5.
            arm.Transform.Position = new Vector3(i % 3 * 2.5f - 3.5f, i / 3 * 2.5f - 2f, 0);
            // Angles run from 0 to 1.75 radians, so no two arms share a pose.
            arm.Transform.Find("rig/shoulder/hand")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.35f);
        }
    }

    private static void BuildQuads()
    {
        var holder = new SceneObject("BatchCamera");
        holder.Transform.Position = new Vector3(0, 0, -10);
        holder.AddComponent<Camera>();
        var shader = new Shader("Test/BatchPixels", [new ShaderPass("Main", Vertex, Fragment) { Cull = CullMode.Off }]);
        var shared = new Material(shader, "quads") { EnableInstancing = true };
        shared.SetVector("_Tint", Vector4.One);
        var mesh = new Mesh("quad")
        {
            Vertices = [new(-0.4f, -0.4f, 0), new(0.4f, -0.4f, 0), new(0.4f, 0.4f, 0), new(-0.4f, 0.4f, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        for (var i = 0; i < 13; i++)
        {
            var quad = new SceneObject("quad " + i);
            // Cells are one unit apart and quads 0.8 wide, so none overlap and the draw order
            // cannot change the picture. Quad 12 lands at x = 0, y = 1.
            quad.Transform.Position = new Vector3(i % 5 - 2f, i / 5 - 1f, 0);
            quad.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = quad.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = shared;
            var own = renderer.Material!;
            // Red rises by 0.05, nearly 13 of 255 levels, with each quad, which keeps all thirteen
            // colours distinct after rounding.
            own.SetColor("_Color", new Vector4(0.3f + i * 0.05f, 1f - i * 0.06f, 0f, 1f));
            // The tint leaves red alone and halves green, from 0.28 to 0.14, so the last quad
            // keeps a colour of its own.
            if (i == 12)
                own.SetVector("_Tint", new Vector4(1f, 0.5f, 1f, 1f));
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
