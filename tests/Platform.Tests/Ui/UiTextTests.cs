/*
 * Covers text from font file to drawn quads: metrics, wrapping, alignment, markup, the glyph atlas
 * and the built-in fallback font. Field makes a text element whose layout can be read straight
 * away, so the wrapping and markup tests need no session. Tests of drawing add the element to the
 * shared UiRoot, run frames and inspect the draws recorded by the headless backend. Widths are
 * built from the font's own advances, so the expected lines do not hang on exact pixel sizes.
 */
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Platform.Tests.Ui;

[Collection("Engine")]
public sealed class UiTextTests
{
    /// <summary>
    /// Names no font, so the registered default applies. The height of 400 is what the bottom
    /// alignment test measures from.
    /// </summary>
    private static UiText Field(float width, string text, UiTextAlign align = UiTextAlign.Left)
    {
        var field = new UiText { FontSize = 30, Align = align };
        field.SetSize(width, 400);
        field.Text = text;
        return field;
    }

    [Fact]
    public void FontMetricsComeFromTheFile()
    {
        var font = UiFixture.Font;
        Assert.True(font.HasGlyph('中'));
        Assert.True(font.HasGlyph(0x3002));
        // The highest Unicode code point is a noncharacter, so no font is expected to map it.
        Assert.False(font.HasGlyph(0x10FFFF));
        Assert.True(font.GetAdvance('中', 30) > 20);
        Assert.True(font.GetLineHeight(30) >= 30);

        // A "ttcf" tag marks a file holding several fonts, which gets a reason of its own. The 40
        // zero bytes below have no known tag and fall under the general one.
        Assert.False(UiFont.TryLoad("x", "ttcf\0\0\0\0\0\0\0\0"u8.ToArray(), out _, out var reason));
        Assert.Contains("collections", reason);
        Assert.False(UiFont.TryLoad("x", new byte[40], out _, out reason));
        Assert.Contains("not a TrueType", reason);
    }

    /// <summary>
    /// In the second case four characters fit, but the fifth is a full stop that would open line
    /// two, so the fourth goes down with it and leaves three. Fractions such as 4.5 and 3.01 keep
    /// rounding from deciding whether the last character fits.
    /// </summary>
    [Theory]
    // Ten characters in a field four and a half characters wide: lines of four.
    [InlineData("一二三四五六七八九十", 4.5f, new[] { "一二三四", "五六七八", "九十" })]
    // A closing mark never starts a line: the character before it moves down with it.
    [InlineData("一二三四。五六", 4.5f, new[] { "一二三", "四。五六" })]
    // Explicit line breaks, and an empty line between them.
    [InlineData("一二\n\n三", 10f, new[] { "一二", "", "三" })]
    // Wide enough: one line.
    [InlineData("一二三", 3.01f, new[] { "一二三" })]
    public void LongTextWrapsAtTheFieldsWidth(string text, float widthInCharacters, string[] lines)
    {
        using var fixture = new UiFixture();
        var advance = UiFixture.Font.GetAdvance('一', 30);
        var field = Field(advance * widthInCharacters, text);
        Assert.Equal(lines.Length, field.LineCount);
        Assert.Equal(lines, Enumerable.Range(0, field.LineCount).Select(field.GetLineText));
        // Empty lines count at full height: the case with a blank line in the middle is three line
        // heights tall.
        Assert.Equal(lines.Length * UiFixture.Font.GetLineHeight(30), field.TextHeight, 2);
        Assert.True(field.TextWidth <= field.Width);
    }

    [Fact]
    public void LatinWordsWrapBetweenWordsAndAWordWiderThanTheFieldBreaksInside()
    {
        using var fixture = new UiFixture();
        // The CJK font has no Latin letters; a Latin font registered beside it draws them.
        const string latinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.False(UiFixture.Font.HasGlyph('a'));
        // Where the Latin font is not installed the test ends here and passes, having checked just
        // that the CJK font lacks the letter.
        if (!File.Exists(latinPath))
            return;
        Assert.True(UiFont.TryLoadFile("DejaVuSans", latinPath, out var latin, out var reason), reason);
        // The default stays the CJK font; this one is consulted for letters the default does not
        // have.
        UiFonts.Register(latin, "Latin");
        var space = latin.GetAdvance(' ', 30);
        var word = latin.GetAdvance('a', 30) * 4;

        // The width is eight letters and one and a half spaces. Two words with one space fit, and
        // the space after them stays on the line although it overhangs. The word of eleven letters
        // starts a new line and still does not fit, so it splits into eight and three.
        var field = Field(word * 2 + space * 1.5f, "aaaa aaaa aaaa aaaaaaaaaaa");
        Assert.Equal(new[] { "aaaa aaaa ", "aaaa ", "aaaaaaaa", "aaa" }, Enumerable.Range(0, field.LineCount).Select(field.GetLineText));
    }

    [Theory]
    [InlineData(UiTextAlign.Left, 0f)]
    [InlineData(UiTextAlign.Center, 0.5f)]
    [InlineData(UiTextAlign.Right, 1f)]
    public void LinesAlignInTheField(UiTextAlign align, float share)
    {
        using var fixture = new UiFixture();
        using var session = new HeadlessSession();
        var advance = UiFixture.Font.GetAdvance('一', 30);
        var field = Field(advance * 10, "一二", align);
        field.VerticalAlign = UiVerticalAlign.Bottom;
        UiRoot.Instance.AddChild(field);
        session.Frames(1);

        // The first glyph quad drawn starts where the aligned line starts.
        var glyphs = session.Backend.Draws.Where(d => d.Kind == "texture").ToList();
        Assert.Equal(2, glyphs.Count);
        // The field is ten characters wide and the text two, leaving eight free. The share puts
        // none, half or all of that to the left, so a centred line starts at four advances.
        var expectedLeft = advance * 8 * share;
        // No content scale is set, so field units compare directly with drawn positions. The
        // margin allows for a glyph's shape starting slightly off its line position.
        Assert.InRange(glyphs[0].X, expectedLeft - 2, expectedLeft + 4);
        Assert.InRange(glyphs[0].Y, 400 - UiFixture.Font.GetLineHeight(30) - 2, 400);
    }

    [Fact]
    public void MarkupColoursAndPlainTextLinks()
    {
        using var fixture = new UiFixture();
        // A url tag without a value uses its own text as the link's data. An unknown tag such as
        // [bold] is left in the text as written.
        var field = Field(1000, "[color=#ff0000]红[/color]字[url]www.example.org[/url][bold]");
        Assert.Equal(1, field.LinkCount);
        Assert.Equal("www.example.org", field.GetLinkData(0));
        Assert.Equal("红字www.example.org[bold]", field.GetLineText(0));
    }

    [Fact]
    public void GlyphsAreRasterisedOnceIntoAnAtlasThatGrowsWithoutLosingThem()
    {
        using var fixture = new UiFixture();
        using var session = new HeadlessSession();
        var first = Field(2000, "中");
        UiRoot.Instance.AddChild(first);
        session.Frames(2);
        var atlas = UiFonts.Atlas;
        // Entries are looked up by font, size and character. This one is kept for comparison after
        // the atlas has grown.
        Assert.True(atlas.TryGet(UiFixture.Font, 30, '中', out var before));
        var texture = session.Backend.Draws.Single(d => d.Kind == "texture").Texture;
        Assert.Equal((UiGlyphAtlas.Width, UiGlyphAtlas.InitialHeight), (session.Backend.Textures[texture].Width, session.Backend.Textures[texture].Height));

        // Four hundred large characters do not fit the first atlas.
        var many = new string(Enumerable.Range(0x4E00, 400).Select(c => (char)c).ToArray());
        // At 96 pixels, 400 characters need roughly 3.7 million pixels. The range includes 中
        // itself, but at a different size, so it gets a second entry.
        var big = new UiText { FontSize = 96 };
        big.SetSize(4000, 4000);
        big.Text = many;
        UiRoot.Instance.AddChild(big);
        session.Frames(1);
        // In that frame the small text drew before the atlas grew: the old texture lives until the next frame.
        Assert.True(session.Backend.Textures.ContainsKey(texture));
        session.Frames(1);
        Assert.False(session.Backend.Textures.ContainsKey(texture));
        Assert.True(atlas.Height > UiGlyphAtlas.InitialHeight);
        Assert.True(atlas.TryGet(UiFixture.Font, 30, '中', out var after));
        // The old glyph keeps the same entry, so growing must not move what is already placed.
        Assert.Equal(before, after);
        var drawn = session.Backend.Draws.Where(d => d.Kind == "texture").Select(d => d.Texture).Distinct().ToList();
        // Both elements now draw from a single texture, the grown one, with a quad for each of the
        // 400 + 1 characters.
        var grown = Assert.Single(drawn);
        Assert.Equal(atlas.Height, session.Backend.Textures[grown].Height);
        Assert.Equal(401, session.Backend.Draws.Count(d => d.Kind == "texture"));
    }

    [Fact]
    public void WithoutAnyFontTheBuiltInFontDrawsEachLineFromTextMadeOncePerLayout()
    {
        using var fixture = new UiFixture(registerFont: false);
        using var session = new HeadlessSession();
        var text = new UiText { FontSize = 20, Text = "first\nsecond" };
        text.SetSize(400, 100);
        UiRoot.Instance.AddChild(text);
        session.Frames(1);
        // Copied to a list because the backend's draws cover one frame, and the next frame
        // replaces them.
        var before = session.Backend.Draws.Where(d => d.Kind == "text").Select(d => d.Text).ToList();
        session.Frames(1);
        var after = session.Backend.Draws.Where(d => d.Kind == "text").Select(d => d.Text).ToList();

        Assert.Equal(["first", "second"], after);
        // The same string objects each frame: nothing is built per frame.
        Assert.All(before.Zip(after), pair => Assert.Same(pair.First, pair.Second));

        text.Text = "changed";
        session.Frames(1);
        // New text forces a new layout: one line is drawn and the two earlier ones are gone.
        Assert.Equal("changed", Assert.Single(session.Backend.Draws, d => d.Kind == "text").Text);
    }
}
