/*
 * Checks that shapes and text drawn through ScriptCanvas from Lua reach the rendering backend in
 * the next frame and are gone in the one after.
 */
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;

namespace Shell.Tests.Utils;

[Collection("Engine")]
public sealed class ScriptCanvasTests
{
    [Fact]
    public void ScriptDrawingReachesTheFrameOnceThenIsForgotten()
    {
        using var session = new HeadlessSession();
        using var lua = new LuaState();
        lua.RegisterBindings();
        // Colours are written as RRGGBBAA: 0xFF8000C0 arrives as red 255, green 128, blue 0, alpha
        // 192.
        lua.DoString("""
            ScriptCanvas.Rect(1, 2, 30, 40, 0xFF8000C0)
            ScriptCanvas.Text("hello", 5, 6, 20, 0x00FF00FF)
            """);

        session.Frames(1);
        var draws = session.Backend.Draws.Where(d => d.Kind is "rectangle" or "text").ToList();
        Assert.Contains(new RecordedDraw("rectangle", 1, 2, 30, 40, null, new Color32(255, 128, 0, 192)), draws);
        Assert.Contains(draws, d => d is { Kind: "text", Text: "hello", X: 5, Y: 6, Height: 20 } && d.Color == new Color32(0, 255, 0, 255));

        // The script draws nothing more, so a leftover would mean the canvas kept its list.
        session.Frames(1);
        Assert.DoesNotContain(session.Backend.Draws, d => d.Text == "hello" || d.Width == 30);
    }
}
