/*
 * Tests how a HUD text turns its string into glyph render data: face and style, alignment, reuse
 * of glyphs, outline batches and atlas growth. Each test creates texts through the fixture, sets
 * properties and calls Frame, which does the layout and drawing. It then reads either the text's
 * own glyph data or the elements and draws the backend recorded. A property set after the last
 * Frame shows in neither until the next one.
 */
using System.Numerics;
using Business.HUD;
using Platform.Rendering;
using Platform.Ui;

namespace Shell.Tests.HUD;

[Collection("Engine")]
public sealed class TextTests
{
    /// <summary>
    /// A face for the exact style wins and nothing is added. Failing that, bold italic takes the
    /// bold or the italic face and has the other half added, and a single style falls back to the
    /// regular face. Rich text tags join the text's own style: an i tag in a bold text asks for
    /// bold italic, so the bold face draws it and the slant is added.
    /// </summary>
    public static TheoryData<string, FontStyle, string, string, FontStyle> StyleCases => new()
    {
        // text, style, faces the family has, face drawing each glyph, what the rasteriser adds
        { "Hd", FontStyle.Normal, "bold italic both", "regular", FontStyle.Normal },
        { "Hd", FontStyle.Bold, "bold", "bold", FontStyle.Normal },
        { "Hd", FontStyle.Bold, "", "regular", FontStyle.Bold },
        { "Hd", FontStyle.Italic, "italic", "italic", FontStyle.Normal },
        { "Hd", FontStyle.Italic, "bold", "regular", FontStyle.Italic },
        { "Hd", FontStyle.BoldAndItalic, "bold italic both", "both", FontStyle.Normal },
        { "Hd", FontStyle.BoldAndItalic, "bold", "bold", FontStyle.Italic },
        { "Hd", FontStyle.BoldAndItalic, "italic", "italic", FontStyle.Bold },
        { "Hd", FontStyle.BoldAndItalic, "", "regular", FontStyle.BoldAndItalic },
        { "<b>Hd</b>", FontStyle.Normal, "", "regular", FontStyle.Bold },
        { "<i>Hd</i>", FontStyle.Bold, "bold", "bold", FontStyle.Italic },
    };

    /// <summary>
    /// The text is drawn once, then its glyphs are compared with the atlas entries of the expected
    /// face and added style. Where a style was added, the glyph's width and the distance to the
    /// next glyph are checked too.
    /// </summary>
    [Theory]
    [MemberData(nameof(StyleCases))]
    public void A_style_draws_with_the_familys_face_for_it_or_has_the_rasteriser_add_what_the_face_lacks(
        string content, FontStyle style, string faces, string drawnBy, FontStyle added)
    {
        using var hud = new HudFixture();
        const string folder = "/usr/share/fonts/truetype/dejavu/";
        UiFont Load(string file) => UiFont.TryLoadFile(file, folder + file + ".ttf", out var face, out var reason) ? face : throw new InvalidOperationException(reason);
        var family = new Dictionary<string, UiFont> { ["regular"] = hud.Font };
        foreach (var (name, file, faceStyle) in new[] { ("bold", "DejaVuSans-Bold", FontStyle.Bold), ("italic", "DejaVuSans-Oblique", FontStyle.Italic), ("both", "DejaVuSans-BoldOblique", FontStyle.BoldAndItalic) })
        {
            // Each face is loaded whether or not the case uses it, so family can be looked up by
            // name below; only the faces the case lists are given to the font.
            family[name] = Load(file);
            if (faces.Contains(name, StringComparison.Ordinal))
                hud.Font.SetStyleFace(faceStyle, family[name]);
        }
        var text = hud.Manager.GetText(content);
        text.font = hud.Font;
        text.fontSize = 32;
        text.sizeDelta = new Vector2(400, 100);
        text.supportRichText = true;
        text.fontStyle = style;
        hud.Frame();

        // The glyphs' atlas rectangles are those of the expected face and rasteriser style.
        var glyphs = text.glyphRenderDatas.Take(2).ToList();
        for (var i = 0; i < 2; i++)
        {
            // The characters come from the literal and not from content, which may hold tags. The
            // lookup names the added style because the atlas keeps a plain and a styled glyph of
            // one character apart.
            Assert.True(UiFonts.Atlas.TryGet(family[drawnBy], 32, "Hd"[i], out var expected, added));
            // X and Z of the uv data are the left edge and the width as fractions of the atlas
            // width.
            Assert.Equal((float)expected.X / UiGlyphAtlas.Width, glyphs[i].uvGData.X, 5);
            Assert.Equal((float)expected.Width / UiGlyphAtlas.Width, glyphs[i].uvGData.Z, 5);
        }
        if (added == FontStyle.Normal)
            return;
        // What the rasteriser adds widens the glyph: bold by its extra pixels (and the pen moves them on
        // too), italic by the slant over the glyph's height.
        Assert.True(UiFonts.Atlas.TryGet(family[drawnBy], 32, 'H', out var styled, added));
        // The text drew H only with the added style, so the plain H is put into the atlas here to
        // measure against.
        UiFonts.Atlas.Rasterize(family[drawnBy], 32, new List<int> { 'H' });
        Assert.True(UiFonts.Atlas.TryGet(family[drawnBy], 32, 'H', out var plain));
        // The slant shifts the top row against the bottom one by slant × (height − 1), rounded up,
        // plus one more pixel column. With bold and italic both added, the two widths add up.
        var wider = ((added & FontStyle.Bold) != 0 ? UiGlyphStyler.BoldExtra(32) : 0)
            + ((added & FontStyle.Italic) != 0 ? (int)MathF.Ceiling(UiGlyphStyler.ItalicSlant * (plain.Height - 1)) + 1 : 0);
        Assert.Equal(plain.Width + wider, styled.Width);
        // X is the glyph's centre, not its left edge, so the step between two glyphs depends on
        // their widths as well as on the pen.
        var step = glyphs[1].pivotAndSizeScaleAdjustGData.X - glyphs[0].pivotAndSizeScaleAdjustGData.X;
        var penStep = family[drawnBy].GetAdvance('H', 32) + ((added & FontStyle.Bold) != 0 ? UiGlyphStyler.BoldExtra(32) : 0);
        Assert.True(UiFonts.Atlas.TryGet(family[drawnBy], 32, 'd', out var second, added));
        // A glyph's centre lies at pen + Left + Width / 2. With a pen step of 24 and centres 12
        // and 10 past their pens, for example, the distance is 24 + 10 − 12 = 22.
        Assert.Equal(penStep + (second.Left + second.Width / 2f) - (styled.Left + styled.Width / 2f), step, 2);
    }

    /// <summary>
    /// The style faces are found from the path of the regular file. A font with no bold file beside
    /// it keeps null for that style, and the text then falls back as in the style cases.
    /// </summary>
    [Fact]
    public void A_font_loaded_from_a_file_takes_the_style_faces_its_family_has_beside_it()
    {
        Assert.True(UiFont.TryLoadFile("DejaVuSans", HudFixture.FontFile, out var font, out var reason), reason);
        UiFonts.LoadStyleFaces(font, HudFixture.FontFile);
        Assert.Equal(["DejaVuSans-Bold", "DejaVuSans-Oblique", "DejaVuSans-BoldOblique"],
            new[] { FontStyle.Bold, FontStyle.Italic, FontStyle.BoldAndItalic }.Select(style => font.GetStyleFace(style)?.Name));
        Assert.True(UiFont.TryLoadFile("DroidSansFallback", HudFixture.FallbackFontFile, out var lone, out reason), reason);
        UiFonts.LoadStyleFaces(lone, HudFixture.FallbackFontFile);
        Assert.Null(lone.GetStyleFace(FontStyle.Bold));
    }

    /// <summary>
    /// Runs once for each of the nine anchors. The first check allows a few units between glyphs
    /// and edge, as the layout works with advances and line heights; the second, by geometry,
    /// demands an exact fit.
    /// </summary>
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
        // Around the centred pivot the rectangle runs from −150 to 150 across and from −50 to 50
        // up.
        text.sizeDelta = new Vector2(300, 100);
        text.alignment = alignment;
        // The x of 1000 is the mark by which this text's glyphs are counted below.
        LuaHelper.SetPosition(text, 1000, 0, 0);
        hud.Frame();

        var glyphs = hud.HudElements();
        Assert.Equal(4, glyphs.Count(g => g.Values["_Position"].X == 1000) - 1); // "Hello": five glyphs, all at the text's place
        // X and Y are the glyph's centre relative to the text's place, Z and W its width and
        // height, so an edge is centre ± half the size.
        var boxes = glyphs.Select(g => g.Values["_PivotAndSizeScaleAdjust"]).ToList();
        var minX = boxes.Min(b => b.X - b.Z / 2);
        var maxX = boxes.Max(b => b.X + b.Z / 2);
        var minY = boxes.Min(b => b.Y - b.W / 2);
        var maxY = boxes.Max(b => b.Y + b.W / 2);
        // The anchors are numbered row by row from the upper left: MiddleRight is 5, which gives
        // column 2 and row 1.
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
            // Row 0 is the top, and y points up, so the upper anchors are checked against +50.
            case 0: Assert.InRange(maxY, 40f, 50f); break;
            case 1: Assert.InRange((minY + maxY) / 2, -5f, 5f); break;
            default: Assert.InRange(minY, -50f, -40f); break;
        }
        Assert.All(glyphs, g => Assert.Equal(0, g.Values["_ScaleAndUVRotation"].W));

        // By geometry the ink itself touches the edge it is aligned to.
        text.alignByGeometry = true;
        hud.Frame();
        var inked = hud.HudElements().Select(g => g.Values["_PivotAndSizeScaleAdjust"]).ToList();
        // Centred columns are left out, since their ink touches neither side.
        if (column == 0)
            Assert.Equal(-150f, inked.Min(b => b.X - b.Z / 2), 2);
        else if (column == 2)
            Assert.Equal(150f, inked.Max(b => b.X + b.Z / 2), 2);
        Assert.Equal("_TEXT", hud.HudDraws()[0].Keywords);
    }

    /// <summary>
    /// Follows one text from three characters to one, back to three and then to none, and checks
    /// that the glyph objects stay the same throughout.
    /// </summary>
    [Fact]
    public void A_shorter_string_keeps_its_spare_glyphs_inactive_and_a_longer_one_reuses_them()
    {
        using var hud = new HudFixture();
        var text = hud.Manager.GetText("abc");
        hud.Frame();
        // A copy of the list, so that the later comparison is with the objects of the first layout
        // and not with the live list itself.
        var glyphs = text.glyphRenderDatas.ToList();
        // Glyph data come four at a time: the fourth waits inactive, in no batch.
        Assert.Equal(4, glyphs.Count);
        Assert.Equal([true, true, true, false], glyphs.Select(g => g.isActiveGData));

        text.text = "a";
        hud.Frame();
        Assert.Equal(4, text.glyphRenderDatas.Count);
        Assert.Equal([true, false, false, false], text.glyphRenderDatas.Select(g => g.isActiveGData));
        // The two glyphs no longer shown stay in the batch, which holds 3 and draws 1. The fourth
        // never joined it.
        var batch = glyphs[0].gpuRenderData!;
        Assert.Equal((1, 3), (batch.RenderCount, batch.Count));
        Assert.Single(hud.HudElements());

        text.text = "abc";
        hud.Frame();
        Assert.Equal(glyphs, text.glyphRenderDatas);
        Assert.Equal(3, hud.HudElements().Count);

        var empty = hud.Manager.GetText(null);
        hud.Frame();
        // Taken while "abc" is still shown. It proves that something had been drawn, so the empty
        // result below comes from clearing the text.
        var records = hud.Backend.WorldDraws.Count;
        // Null on a text that is already empty must pass as quietly as null on one with glyphs.
        empty.text = null;
        text.text = null;
        hud.Frame();
        Assert.Equal(0, text.characterCount);
        Assert.Empty(hud.HudDraws());
        Assert.True(records > 0);
    }

    [Fact]
    public void A_number_that_changes_length_within_a_step_of_glyphs_takes_no_new_render_data()
    {
        using var hud = new HudFixture();
        var text = hud.Manager.GetText("7");
        hud.Frame();
        var glyphs = text.glyphRenderDatas.ToList();
        // Lengths 2, 3, 4, 2 and 3: growing and shrinking, but never past the four glyphs made for
        // "7".
        foreach (var value in new[] { "10", "180", "9999", "42", "100" })
        {
            text.text = value;
            hud.Frame();
            Assert.Equal(glyphs, text.glyphRenderDatas);
            Assert.Equal(value.Length, hud.HudElements().Count);
        }

        // Past the step, the next four at once.
        text.text = "12345";
        hud.Frame();
        Assert.Equal(8, text.glyphRenderDatas.Count);
        // The first four objects keep their places and the new ones are appended, so existing
        // batches are not disturbed.
        Assert.Equal(glyphs, text.glyphRenderDatas.Take(4));
        Assert.Equal(5, hud.HudElements().Count);
    }

    /// <summary>
    /// The outline changes the mesh. Mesh and material together make the batching key, so "Name"
    /// leaves the batch it would share with "Plain".
    /// </summary>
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
        // Only the five glyphs of "Plain" are left on the ordinary quad.
        Assert.Equal(5, Assert.Single(draws, d => d.Mesh == "HUDQuad").InstanceCount);
        Assert.Equal(2, GraphicMgr.Instance.defaultRenderer!.BatchCount);
    }

    /// <summary>
    /// Growing the atlas changes its height only, so v of each glyph already placed becomes stale
    /// while u and the texture object stay valid. Texts with moved glyphs need a new layout; others
    /// must be left alone.
    /// </summary>
    [Fact]
    public void Atlas_growth_keeps_the_texture_object_and_lays_out_again_only_the_texts_of_the_moved_fonts()
    {
        using var hud = new HudFixture();
        Assert.True(UiFont.TryLoadFile("DroidSansFallback", HudFixture.FallbackFontFile, out var cjk, out var reason), reason);
        UiFonts.Register(cjk, "HudCjk");
        var latin = hud.Manager.GetText("Latin");
        var untouched = hud.Manager.GetText("Other");
        // This text uses the CJK font but shows no glyph, which matters at the end: a text is
        // chosen by its font, not by what it has drawn.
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
        // Far larger than the text needs, so that all 120 glyphs are laid out and reach the atlas.
        grower.sizeDelta = new Vector2(20000, 20000);
        var rebuilt = new List<string>();
        // Subscribed before the frames that make the atlas grow, or the report would be missed.
        UiFonts.AtlasRebuilt += font => rebuilt.Add(font.Name);
        hud.Frame(2);

        Assert.True(UiFonts.AtlasHeight > heightBefore);
        Assert.Same(texture, latin.glyphRenderDatas[0].material!.MainTexture);
        // The same material object means the same batching key, so the glyphs need not change
        // batch when the atlas grows.
        Assert.Same(material, latin.glyphRenderDatas[0].material);
        Assert.Equal(uvBefore.X, latin.glyphRenderDatas[0].uvGData.X);
        Assert.NotEqual(uvBefore.Y, latin.glyphRenderDatas[0].uvGData.Y);
        Assert.Contains("DejaVuSans", rebuilt);
        // The drawn v still names the same atlas row: 1 − v scales with the height.
        Assert.Equal((1 - uvBefore.Y) * heightBefore, (1 - latin.glyphRenderDatas[0].uvGData.Y) * UiFonts.AtlasHeight, 2);

        // Raised by hand for one font after all texts were laid out, so a dirty mesh can only come
        // from this call.
        UiFonts.RaiseAtlasRebuilt([cjk]);
        Assert.Equal((false, true, true), (latin.isMeshDirty, untouched.isMeshDirty, grower.isMeshDirty));
    }

    /// <summary>
    /// Layout values such as pivot and size, and font values such as size and wrapping, come from
    /// one structure. The test checks that both kinds hold in the text that results.
    /// </summary>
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
        // With the pivot at the left edge, x within the text runs from 0 to its width of 60.
        Assert.All(hud.HudElements(), e => Assert.InRange(e.Values["_PivotAndSizeScaleAdjust"].X, 0f, 60f));
    }
}
