/*
 * Checks the camera's screen and world conversions, draw order and image hooks in a headless
 * session with a 540 by 960 screen. The conversion tests call the camera directly, while the
 * drawing tests run a frame and read the draws and target events that the backend recorded.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class CameraTests
{
    /// <summary>
    /// x and y are pixels and z is the distance in front of the camera. The rows cover the centre,
    /// two opposite corners and an orthographic view.
    /// </summary>
    public static TheoryData<CameraProjectionMode, float, float, float> ScreenPoints => new()
    {
        { CameraProjectionMode.Perspective, 270, 480, 10 },
        { CameraProjectionMode.Perspective, 0, 0, 2 },
        { CameraProjectionMode.Perspective, 540, 960, 100 },
        { CameraProjectionMode.Orthographic, 100, 700, 5 },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Screen_points_go_to_the_world_and_back(CameraProjectionMode projection, float x, float y, float z)
    {
        using var session = new HeadlessSession();
        var camera = WorldFixture.AddCamera();
        camera.Projection = projection;
        camera.Transform.EulerAngles = new Vector3(30, 45, 0);
        var world = camera.ScreenToWorldPoint(new Vector3(x, y, z));
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void Screen_y_points_up_and_the_camera_looks_along_its_forward()
    {
        using var session = new HeadlessSession();
        var camera = WorldFixture.AddCamera();
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 0));
        // The camera stands at z = -10, so the origin lies 10 ahead of it and in the middle of the
        // screen, at 540 / 2 and 960 / 2.
        Assert.Equal((270f, 480f, 10f), (MathF.Round(centre.X), MathF.Round(centre.Y), MathF.Round(centre.Z)));
        var above = camera.WorldToScreenPoint(new Vector3(0, 1, 0));
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 0));
        Assert.True(above.Y > centre.Y && right.X > centre.X);
        camera.ScreenPointToRay(new Vector2(270, 480), out var origin, out var direction);
        Assert.Equal(Vector3.UnitZ, direction);
        // The ray starts 0.3 in front of the camera at -10, not at the camera itself.
        Assert.Equal(-9.7f, origin.Z, 3);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_what_their_layers_hold_and_the_main_camera_is_found()
    {
        using var session = new HeadlessSession();
        var late = WorldFixture.AddCamera("late", depth: 5);
        // Created second yet drawn first, because its depth is lower. Its mask admits layer 3
        // alone, so it draws one of the two meshes while the other camera draws both.
        var early = WorldFixture.AddCamera("early", depth: -1, cullingMask: LayerMask.Of(3));
        early.TargetTexture = new RenderTexture(128, 128);
        early.ClearFlags = CameraClearFlags.Depth;
        late.IsMainCamera = true;
        var material = new Material(WorldFixture.MakeShader());
        var mesh = WorldFixture.Quad();
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, layer: 3);
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, layer: 0);
        session.Frames(1);
        Assert.Equal(["early", "late", "late"], session.Backend.WorldDraws.Select(d => d.Camera));
        Assert.NotEqual("screen", session.Backend.WorldDraws[0].Target);
        Assert.Contains(("clear", "depth"), session.Backend.TargetEvents);
        Assert.Same(late, Camera.Main);

        // A frame draw lasts one frame.
        session.Frames(1);
        Assert.Empty(session.Backend.WorldDraws);
    }

    /// <summary>
    /// Counts its calls and passes the image on with a plain Blit, so a test can tell whether the
    /// hook ran.
    /// </summary>
    private sealed class GreyHook : Component, ICameraImageHook
    {
        public int Calls;

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Calls++;
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void Image_hooks_of_the_ui_stage_camera_read_the_window_and_their_result_replaces_it()
    {
        using var session = new HeadlessSession();
        var hook = Camera.UiStage.SceneObject.AddComponent<GreyHook>();
        session.Frames(1);
        Assert.Equal(1, hook.Calls);
        Assert.Contains(session.Backend.TargetEvents, e => e.Kind == "copy" && e.Detail.StartsWith("screen ", StringComparison.Ordinal));
        // The window is first copied off the screen for the hook to read. The hook's own Blit is
        // one draw, and the second puts the result back on the screen.
        Assert.Equal(["blit", "blit"], session.Backend.WorldDraws.Select(d => d.Source));
        Assert.Equal("screen", session.Backend.WorldDraws[^1].Target);
        hook.Enabled = false;
        session.Frames(1);
        // The count stays at 1 because a disabled hook is skipped.
        Assert.Equal(1, hook.Calls);
    }
}
