using System.Numerics;
using Business.HUD;
using Platform.Rendering;
using Platform.Ui;

namespace Shell.Tests.HUD;

[Collection("Engine")]
public sealed class TextTests
{
    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Glyphs_sit_where_the_alignment_puts_them_in_the_rectangle(TextAnchor alignment)
    {
        using var hud = new HudFixture();
        var text = hud.Manager.GetText("Hello");
        text.fontSize = 20;
        text.sizeDelta = new Vector2(300, 100);
        text.alignment = alignment;
        LuaHelper.SetPosition(text, 1000, 0, 0);
        hud.Frame();

        var glyphs = hud.HudElements();
        Assert.Equal(4, glyphs.Count(g => g.Values["_Position"].X == 1000) - 1); // "Hello": five glyphs, all at the text's place
        var boxes = glyphs.Select(g => g.Values["_PivotAndSizeScaleAdjust"]).ToList();
        var minX = boxes.Min(b => b.X - b.Z / 2);
        var maxX = boxes.Max(b => b.X + b.Z / 2);
        var minY = boxes.Min(b => b.Y - b.W / 2);
        var maxY = boxes.Max(b => b.Y + b.W / 2);
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        switch (column)
        {
            case 0: Assert.InRange(minX, -150f, -145f); break;
            case 1: Assert.InRange((minX + maxX) / 2, -3f, 3f); break;
            default: Assert.InRange(maxX, 145f, 150f); break;
        }
        switch (row)
        {
            case 0: Assert.InRange(maxY, 40f, 50f); break;
            case 1: Assert.InRange((minY + maxY) / 2, -5f, 5f); break;
            default: Assert.InRange(minY, -50f, -40f); break;
        }
        Assert.All(glyphs, g => Assert.Equal(0, g.Values["_ScaleAndUVRotation"].W));

        // By geometry the ink itself touches the edge it is aligned to.
        text.alignByGeometry = true;
        hud.Frame();
        var inked = hud.HudElements().Select(g => g.Values["_PivotAndSizeScaleAdjust"]).ToList();
        if (column == 0)
            Assert.Equal(-150f, inked.Min(b => b.X - b.Z / 2), 2);
        else if (column == 2)
            Assert.Equal(150f, inked.Max(b => b.X + b.Z / 2), 2);
        Assert.Equal("_TEXT", hud.HudDraws()[0].Keywords);
    }

    [Fact]
    public void A_shorter_string_keeps_its_spare_glyphs_inactive_and_a_longer_one_reuses_them()
    {
        using var hud = new HudFixture();
        var text = hud.Manager.GetText("abc");
        hud.Frame();
        var glyphs = text.glyphRenderDatas.ToList();
        Assert.Equal(3, glyphs.Count);

        text.text = "a";
        hud.Frame();
        Assert.Equal(3, text.glyphRenderDatas.Count);
        Assert.Equal([true, false, false], text.glyphRenderDatas.Select(g => g.isActiveGData));
        var batch = glyphs[0].gpuRenderData!;
        Assert.Equal((1, 3), (batch.RenderCount, batch.Count));
        Assert.Single(hud.HudElements());

        text.text = "abc";
        hud.Frame();
        Assert.Equal(glyphs, text.glyphRenderDatas);
        Assert.Equal(3, hud.HudElements().Count);

        var empty = hud.Manager.GetText(null);
        hud.Frame();
        var records = hud.Backend.WorldDraws.Count;
        empty.text = null;
        text.text = null;
        hud.Frame();
        Assert.Equal(0, text.characterCount);
        Assert.Empty(hud.HudDraws());
        Assert.True(records > 0);
    }

    [Fact]
    public void An_outline_moves_every_glyph_to_the_outline_quad_batch_with_its_colour()
    {
        using var hud = new HudFixture();
        var text = hud.Manager.GetText("Name");
        hud.Manager.GetText("Plain");
        text.outlineColor = new Vector4(0, 0, 0, 1);
        text.isOutline = true;
        hud.Frame();
        var draws = hud.HudDraws();
        var outlined = Assert.Single(draws, d => d.Mesh == "HUDQuadOutline");
        Assert.Equal((20, 4), (outlined.MeshVertexCount, outlined.InstanceCount));
        Assert.All(outlined.Elements(), e => Assert.Equal(new Vector4(0, 0, 0, 1), e.Values["_OutlineColor"]));
        Assert.Equal(5, Assert.Single(draws, d => d.Mesh == "HUDQuad").InstanceCount);
        Assert.Equal(2, GraphicMgr.Instance.defaultRenderer!.BatchCount);
    }

    [Fact]
    public void Atlas_growth_keeps_the_texture_object_and_lays_out_again_only_the_texts_of_the_moved_fonts()
    {
        using var hud = new HudFixture();
        Assert.True(UiFont.TryLoadFile("DroidSansFallback", HudFixture.FallbackFontFile, out var cjk, out var reason), reason);
        UiFonts.Register(cjk, "HudCjk");
        var latin = hud.Manager.GetText("Latin");
        var untouched = hud.Manager.GetText("Other");
        untouched.font = cjk;
        untouched.text = "";
        hud.Frame();
        var material = latin.glyphRenderDatas[0].material!;
        var texture = material.MainTexture;
        var uvBefore = latin.glyphRenderDatas[0].uvGData;
        var heightBefore = UiFonts.AtlasHeight;

        // Big CJK glyphs fill the atlas until it grows.
        var grower = hud.Manager.GetText(string.Concat(Enumerable.Range(0x4E00, 120).Select(c => (char)c)));
        grower.font = cjk;
        grower.fontSize = 120;
        grower.sizeDelta = new Vector2(20000, 20000);
        var rebuilt = new List<string>();
        UiFonts.AtlasRebuilt += font => rebuilt.Add(font.Name);
        hud.Frame(2);

        Assert.True(UiFonts.AtlasHeight > heightBefore);
        Assert.Same(texture, latin.glyphRenderDatas[0].material!.MainTexture);
        Assert.Same(material, latin.glyphRenderDatas[0].material);
        Assert.Equal(uvBefore.X, latin.glyphRenderDatas[0].uvGData.X);
        Assert.NotEqual(uvBefore.Y, latin.glyphRenderDatas[0].uvGData.Y);
        Assert.Contains("DejaVuSans", rebuilt);
        // The drawn v still names the same atlas row: 1 − v scales with the height.
        Assert.Equal((1 - uvBefore.Y) * heightBefore, (1 - latin.glyphRenderDatas[0].uvGData.Y) * UiFonts.AtlasHeight, 2);

        UiFonts.RaiseAtlasRebuilt([cjk]);
        Assert.Equal((false, true, true), (latin.isMeshDirty, untouched.isMeshDirty, grower.isMeshDirty));
    }

    [Fact]
    public void Creating_from_property_data_applies_the_font_settings_after_the_layout()
    {
        using var hud = new HudFixture();
        var data = new Text.PropertyData("Wrapped words here", new Vector3(10, 10, 0), Quaternion.Identity, Vector3.One, new Vector2(60, 200),
            new Vector2(0, 1), new Vector4(1, 1, 0, 1), hud.Font, true, 18, false, VerticalWrapMode.Overflow, HorizontalWrapMode.Wrap,
            false, 40, 10, 1, false, TextAnchor.UpperLeft, FontStyle.Normal);
        var text = GraphicMgr.Instance.GetText(ref data);
        hud.Frame();
        // The pivot moved from the centre to the top left: the place moves by (−0.5, 0.5) × size.
        Assert.Equal(new Vector3(-20, 110, 0), text.anchoredPosition);
        Assert.Equal((18, HorizontalWrapMode.Wrap), (text.fontSize, text.horizontalOverflow));
        var rows = hud.HudElements().Select(e => MathF.Round(e.Values["_PivotAndSizeScaleAdjust"].Y)).Distinct().Count();
        Assert.True(rows >= 3, "wrapping at 60 units gave " + rows + " rows");
        Assert.All(hud.HudElements(), e => Assert.InRange(e.Values["_PivotAndSizeScaleAdjust"].X, 0f, 60f));
    }
}
