/*
 * Runs Lua snippets against a live camera to check that property writes from a script reach the C#
 * object and that Camera.Main follows IsMainCamera.
 */
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class CameraScriptTests
{
    [Fact]
    public void Scripts_find_the_main_camera_and_read_and_set_its_view()
    {
        using var session = new HeadlessSession();
        var camera = WorldFixture.AddCamera("Eye");
        camera.IsMainCamera = true;
        using var state = Platform.Tests.Lua.LuaScript.NewState();
        var result = Platform.Tests.Lua.LuaScript.Run(state,
            "local c = Camera.Main; c.FieldOfView = 40; c.Depth = 3; return c.PixelWidth, c.PixelHeight, c.IsMainCamera, c.FieldOfView");
        // The returned values come back joined by bars, and the 40 shows that the script reads its
        // own write.
        Assert.Equal("540|960|true|40", result);
        Assert.Equal((40f, 3f), (camera.FieldOfView, camera.Depth));
        camera.IsMainCamera = false;
        Assert.Equal("nil", Platform.Tests.Lua.LuaScript.Run(state, "return Camera.Main"));
    }
}
