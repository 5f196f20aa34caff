/*
 * Runs a three-pass blur as a camera image hook and checks the blits that the headless backend
 * logs. The test puts a Blur on the UI stage's camera object and runs a frame, which calls
 * OnRenderImage; that works on two temporary targets, keeps its picture in Result and passes the
 * source on to the destination. Material and Result must be set before the first frame, because
 * the hook relies on both.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class FullScreenPassTests
{
    private const string Copy = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform float _DownSampleValue;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * _DownSampleValue; }
        """;

    /// <summary>
    /// Takes the vertex positions as clip coordinates, so no camera matrix is involved.
    /// </summary>
    private const string FullScreen = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    /// <summary>A blur as the UI's blur runs it: down-sample with pass 0, then passes 1 and 2 back and forth.</summary>
    private sealed class Blur : Component, ICameraImageHook
    {
        public Material? Material;
        public RenderTexture? Result;

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            var small = RenderTexture.GetTemporary(source.Width >> 2, source.Height >> 2);
            var other = RenderTexture.GetTemporary(small.Width, small.Height);
            Material!.SetFloat("_DownSampleValue", 1.5f);
            Graphics.Blit(source, small, Material, 0);
            for (var i = 0; i < 2; i++)
            {
                Material.SetFloat("_DownSampleValue", 1.5f + i);
                Graphics.Blit(small, other, Material, 1);
                Graphics.Blit(other, small, Material, 2);
            }
            Graphics.Blit(small, Result!);
            // The blit into Result was the last to read small. Without the releases, later frames
            // could not reuse the pair.
            RenderTexture.ReleaseTemporary(small);
            RenderTexture.ReleaseTemporary(other);
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void A_three_pass_blur_runs_its_passes_on_temporary_targets_that_are_reused_next_frame()
    {
        using var session = new HeadlessSession();
        var pass = new ShaderPass("p", FullScreen, Copy) { ZWrite = false, ZTest = DepthTest.Always };
        var shader = new Shader("Effects/Blur", [pass, pass, pass], supportsInstancing: false);
        var blur = Camera.UiStage.SceneObject.AddComponent<Blur>();
        blur.Material = new Material(shader, "NaiveGaussian");
        blur.Result = new RenderTexture(135, 240, 0, "BlurResult");
        session.Frames(1);

        var blits = session.Backend.WorldDraws;
        // The hook makes 7 blits: pass 0, passes 1 and 2 twice, then two without a material,
        // logged as pass 0. The eighth goes to the screen.
        Assert.Equal([0, 1, 2, 1, 2, 0, 0, 0], blits.Select(d => d.Pass));
        Assert.All(blits, d => Assert.Equal("blit", d.Source));
        // Each blit keeps the value it was made with, although the one material changes in
        // between.
        Assert.Equal([1.5f, 1.5f, 1.5f, 2.5f, 2.5f], blits.Take(5).Select(d => d.Uniforms["_DownSampleValue"].X));
        Assert.Equal("screen", blits[^1].Target);
        var targets = session.Backend.LiveRenderTargets;
        session.Frames(3);
        Assert.Equal(targets, session.Backend.LiveRenderTargets);
    }
}
