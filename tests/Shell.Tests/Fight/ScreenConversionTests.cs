/*
 * Calls the ToolKitsEx conversion, font and clipboard functions from Lua chunks and compares the
 * globals they leave with values worked out in C#. The conversions take no arguments and return
 * nothing: they overwrite the first three slots of the table handed to SetUICacheTable, so the
 * script copies the slots to globals before the next call replaces them.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Shell.Tests.Fight;

/// <summary>World, screen and UI conversions through the cached UI table, called from Lua.</summary>
[Collection("Engine")]
public sealed class ScreenConversionTests : IDisposable
{
    private readonly BattleHost _battle = new();

    public void Dispose() => _battle.Dispose();

    [Fact]
    public void Points_are_converted_in_place_in_the_ui_table_and_nothing_happens_without_it()
    {
        var holder = new SceneObject("BattleCamera");
        holder.Transform.Position = new Vector3(0, 5, -10);
        var camera = holder.AddComponent<Camera>();
        using (var globals = _battle.State.Globals)
            globals.SetObject("camera", camera);
        var world = new Vector3(1, 2, 3);
        var screen = camera.WorldToScreenPoint(world);

        _battle.Run("""
            ui = { 1, 2, 3 }
            ToolKitsEx.WorldPosToScreen()
            untouched = ui[1]
            ToolKitsEx.SetUICacheTable(ui, camera)
            ToolKitsEx.WorldPosToScreen()
            sx, sy, sz = ui[1], ui[2], ui[3]
            ToolKitsEx.ScreenPosToWorld()
            wx, wy, wz = ui[1], ui[2], ui[3]
            ui[1], ui[2], ui[3] = 1, 2, 3
            ToolKitsEx.WorldPosToUI()
            ux, uy, uz = ui[1], ui[2], ui[3]
            """);
        Assert.Equal(1, _battle.Number("untouched"));
        Assert.Equal(screen, new Vector3((float)_battle.Number("sx"), (float)_battle.Number("sy"), (float)_battle.Number("sz")));
        // Projecting and unprojecting loses some float precision, so the round trip is compared to
        // three decimals only.
        Assert.Equal(world.X, _battle.Number("wx"), 3);
        Assert.Equal(world.Z, _battle.Number("wz"), 3);
        // Screen y is flipped before ScreenToRoot because the two sides count y from opposite
        // edges.
        var root = UiRoot.Instance.ScreenToRoot(new Vector2(screen.X, ScreenFacts.Height - screen.Y));
        Assert.Equal((root.X, root.Y, 0f), ((float)_battle.Number("ux"), (float)_battle.Number("uy"), (float)_battle.Number("uz")));
    }

    [Fact]
    public void Scripts_set_the_default_ui_font_and_use_the_clipboard()
    {
        var before = UiFonts.DefaultFontName;
        try
        {
            _battle.Run("""
                ToolKitsEx.SetGuiDefaultFont("BattleSans")
                ToolKitsEx.RegisterGuiFont("x", "y")
                ToolKitsEx.CopyToClipboard("copied \228\184\173")
                clip = ToolKitsEx.GetClipboard()
                """);
            Assert.Equal("BattleSans", UiFonts.DefaultFontName);
            // The raw string hands the backslashes to Lua, which reads 228, 184, 173 as the UTF-8
            // bytes of U+4E2D.
            Assert.Equal("copied \u4e2d", _battle.Text("clip"));
        }
        finally
        {
            // The font name is static, so a changed value would carry over into later tests.
            UiFonts.DefaultFontName = before;
        }
    }
}
