/*
 * Tests the copying of UI texts and images into HUD elements, from C# and from Lua scripts.
 * Positions go from window pixels, measured from the top left with y down, to HUD units, measured
 * from the centre with y up; sizes and font sizes are scaled by the same factor. GetText and
 * GetImage make a new element, while CopyText writes into one that exists.
 */
using System.Numerics;
using Business.HUD;
using Platform.Lua;
using Platform.Rendering;
using Platform.Ui;

namespace Shell.Tests.HUD;

[Collection("Engine")]
public sealed class TransferHelperTests
{
    [Fact]
    public void A_UI_text_becomes_a_HUD_text_in_the_same_place_with_its_settings_and_no_outline()
    {
        using var hud = new HudFixture();
        var uiText = new UiText { Text = "Copied", FontName = "HudBody", FontSize = 20, Color = new Color32(255, 128, 0, 255), Align = UiTextAlign.Center, VerticalAlign = UiVerticalAlign.Middle };
        uiText.SetPosition(100, 200);
        uiText.SetSize(200, 40);
        uiText.SetPivot(0.5f, 0.5f);

        var text = TransferHelper.GetText(uiText)!;
        // 540 × 960 window: two HUD units per pixel; the pivot (200, 220) from the top left is (−140, 520) from the centre, y up.
        Assert.Equal(new Vector3(-140, 520, 0), text.anchoredPosition);
        // Size and font size double with the scale, and the two separate alignments become one
        // anchor.
        Assert.Equal((new Vector2(400, 80), 40, TextAnchor.MiddleCenter, false, "Copied"), (text.sizeDelta, text.fontSize, text.alignment, text.isOutline, text.text));
        Assert.Same(hud.Font, text.font);
        Assert.Equal(new Vector4(1, 128 / 255f, 0, 1), text.color);
        Assert.Null(TransferHelper.GetText(null));

        // The outline follows the width: above zero switches it on, and copying a width of zero
        // switches it off again.
        uiText.OutlineWidth = 1;
        uiText.OutlineColor = new Color32(0, 0, 255, 255);
        TransferHelper.CopyText(uiText, text);
        Assert.Equal((true, new Vector4(0, 0, 1, 1)), (text.isOutline, text.outlineColor));
        uiText.OutlineWidth = 0;
        TransferHelper.CopyText(uiText, text);
        Assert.False(text.isOutline);
        hud.Frame();
        // One glyph for each letter of "Copied": the copies wrote into the same text and made no
        // second one.
        Assert.Equal(6, hud.HudElements().Count);
    }

    [Fact]
    public void A_sliced_UI_image_becomes_a_sliced_HUD_image_of_its_texture_and_scripts_can_transfer_too()
    {
        using var hud = new HudFixture();
        var pixels = new byte[32 * 16 * 4];
        using var texture = UiTexture.FromPixels("frame", 32, 16, pixels);
        var uiImage = new UiImage { Texture = texture, Slice = [4, 2, 6, 3], Visible = false };
        uiImage.SetSize(64, 32);

        var image = TransferHelper.GetImage(uiImage);
        // The slice lists left, top, right, bottom, while the border holds left, bottom, right,
        // top, so 2 and 3 change places. A hidden image gives an inactive element.
        Assert.Equal((Image.Type.Sliced, false, new Vector4(4, 3, 6, 2)), (image.type, image.isActive, image.sprite!.Border));
        Assert.Same(texture.AsTexture, image.sprite.Texture);
        Assert.Equal(new Vector2(128, 64), image.sizeDelta);

        using var lua = new LuaState();
        lua.RegisterBindings();
        lua.DoString("handles = {}");
        var uiText = new UiText { Text = "From Lua", FontName = "HudBody", FontSize = 10 };
        // The UI objects reach the script through a global table, which must exist before they are
        // set.
        lua.GetTable("handles")!.SetObject("text", uiText);
        lua.GetTable("handles")!.SetObject("image", uiImage);
        lua.DoString("""
            local text = TransferHelper.GetText(handles.text)
            assert(text.text == "From Lua" and text.fontSize == 20)
            local image = TransferHelper.GetImage(handles.image)
            assert(not image.isActive)
            assert(TransferHelper.GetText(nil) == nil)
            """);
        // One image from C# and a text and an image from the script; the nil call created nothing.
        Assert.Equal(3, GraphicMgr.Instance.Count);
    }
}
