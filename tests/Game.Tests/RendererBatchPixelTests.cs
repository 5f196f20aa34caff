using System.Numerics;
using Platform.Engine;
using Platform.Rendering;
using Raylib = Raylib_cs.Raylib;
using CullMode = Platform.Rendering.CullMode;

namespace Game.Tests;

/// <summary>Renderers drawn in instanced batches on the real backend give the picture their single draws give.</summary>
[Collection(WindowCollection.Name)]
public sealed class RendererBatchPixelTests : IDisposable
{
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
        var batched = Path.Combine(_folder, "batched.png");
        var single = Path.Combine(_folder, "single.png");
        int instancedDraws, singleDraws;
        using (var backend = new RaylibBackend())
        {
            FrameLoop.Start(new EngineOptions { Width = 200, Height = 160 }, backend);
            try
            {
                GameTime.TargetFrameRate = 0;
                DiagnosticsOverlay.Instance.Visible = false;
                BuildScene();
                FrameLoop.RunFrame(1f / 60);
                ScreenCapture.Request(batched);
                FrameLoop.RunFrame(1f / 60);
                instancedDraws = Graphics.InstancedDrawCallsLastFrame;
                Graphics.InstancingEnabled = false;
                ScreenCapture.Request(single);
                FrameLoop.RunFrame(1f / 60);
                singleDraws = Graphics.DrawCallsLastFrame - Graphics.InstancedDrawCallsLastFrame;
            }
            finally
            {
                Graphics.InstancingEnabled = true;
                FrameLoop.Stop();
            }
        }

        // Twelve quads in their own colours share one draw; the red-tinted thirteenth draws alone.
        Assert.Equal(1, instancedDraws);
        Assert.True(singleDraws >= 13, singleDraws + " single draws");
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
                    if (p.B < 40)
                        coloured.Add((p.R, p.G, p.B));
                }
            }
            Assert.Equal(0, differing);
            // Every quad's colour shows (the background is blue).
            Assert.True(coloured.Count >= 13, "colours drawn: " + coloured.Count);
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private static void BuildScene()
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
            quad.Transform.Position = new Vector3(i % 5 - 2f, i / 5 - 1f, 0);
            quad.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = quad.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = shared;
            var own = renderer.Material!;
            own.SetColor("_Color", new Vector4(0.3f + i * 0.05f, 1f - i * 0.06f, 0f, 1f));
            if (i == 12)
                own.SetVector("_Tint", new Vector4(1f, 0.5f, 1f, 1f));
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
