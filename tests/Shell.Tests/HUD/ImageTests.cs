/*
 * Checks how an Image's type, fill, borders and sprite turn into either shader values on the
 * shared quad or a mesh of its own. Each test sets properties, runs a frame and then reads the
 * recorded draw, or the mesh through MeshOf, since changes are looked at after a frame has
 * processed them. Expected numbers follow from the fixture's 64 × 64 atlas and from the sizes and
 * pivots set in the test. The last tests cover release from a batch, losing a sprite, and when
 * tiling can be left to the texture's wrap mode.
 */
using System.Drawing;
using System.Numerics;
using Business.HUD;
using Platform.Engine;
using Platform.Rendering;

namespace Shell.Tests.HUD;

[Collection("Engine")]
public sealed class ImageTests
{
    /// <summary>
    /// A simple image needs no mesh of its own: size, pivot and sprite rectangle all travel as
    /// element values.
    /// </summary>
    [Fact]
    public void A_simple_image_draws_the_shared_quad_with_its_sprite_rectangle_size_and_pivot()
    {
        using var hud = new HudFixture();
        var image = hud.Manager.GetImage(HudFixture.SpriteOf(hud.Atlas, 16, 32, 32, 16));
        image.sizeDelta = new Vector2(200, 50);
        image.pivot = new Vector2(0, 0);
        hud.Frame();
        // Changing the pivot keeps the rectangle in place and moves the position instead. From the
        // centre to (0, 0) the shift is -0.5 × 200 = -100 and -0.5 × 50 = -25.
        Assert.Equal(new Vector3(-100, -25, 0), image.anchoredPosition);
        var draw = Assert.Single(hud.HudDraws());
        Assert.Equal(("HUDQuad", "_IMAGE"), (draw.Mesh, draw.Keywords));
        var values = draw.Element(0).Values;
        // Offset, then size, as fractions of the 64-pixel atlas: 16/64, 32/64, 32/64, 16/64.
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.5f, 0.25f), values["_UV"]);
        // The first two components are 0.5 minus the pivot, the last two the size.
        Assert.Equal(new Vector4(0.5f, 0.5f, 200, 50), values["_PivotAndSizeScaleAdjust"]);
        Assert.Equal(new Vector4(-100, -25, 0, 0), values["_Position"]);
        Assert.Equal(new Vector4(0, 0, 1, 1), values["_VertexClip"]);
    }

    /// <summary>
    /// The vertex clip holds an offset, then a scale, for a unit quad centred on zero. What is left
    /// after filling is centred at (amount - 1) / 2, so 0.5 gives -0.25 and 0.25 gives -0.375.
    /// Origin 1 fills from the other side and flips the sign.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.5f, -0.25f, 0, 0.5f, 1, 0, 0, 0.5f, 1)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.5f, 0.25f, 0, 0.5f, 1, -1, 0, 0.5f, 1)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.25f, 0, -0.375f, 1, 0.25f, 0, 0, 1, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.25f, 0, 0.375f, 1, 0.25f, 0, -1, 1, 0.25f)]
    public void A_linear_fill_clips_in_the_shader_without_building_a_mesh(Image.FillMethod method, int origin, float amount,
        float vx, float vy, float vz, float vw, float ux, float uy, float uz, float uw)
    {
        using var hud = new HudFixture();
        var image = hud.Manager.GetImage(HudFixture.SpriteOf(hud.Atlas));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        hud.Frame();
        // Taken at full fill. The same version after the amount changes proves that no mesh was
        // rebuilt, which keeps a moving bar cheap.
        var meshVersion = Assert.Single(hud.HudDraws()).MeshVersion;
        image.fillAmount = amount;
        hud.Frame();
        var draw = Assert.Single(hud.HudDraws());
        Assert.Equal(("HUDQuad", meshVersion), (draw.Mesh, draw.MeshVersion));
        Assert.Equal(new Vector4(vx, vy, vz, vw), draw.Element(0).Values["_VertexClip"]);
        Assert.Equal(new Vector4(ux, uy, uz, uw), draw.Element(0).Values["_UVClip"]);
        // Amounts above 1 are clamped when set, so no frame is needed to see it.
        image.fillAmount = 1.5f;
        Assert.Equal(1f, image.fillAmount);
    }

    /// <summary>
    /// Two borders of 16 do not fit into a width of 20, so both are scaled by 20/32 to 10 and the
    /// middle column has no width. Vertically 8 + 8 fits into 100 and the borders keep their size.
    /// </summary>
    [Fact]
    public void A_sliced_image_narrower_than_its_borders_shrinks_them_and_skips_the_centre_when_asked()
    {
        using var hud = new HudFixture();
        var image = hud.Manager.GetImage(HudFixture.SpriteOf(hud.Atlas, 0, 0, 48, 48, new Vector4(16, 8, 16, 8)));
        image.type = Image.Type.Sliced;
        image.sizeDelta = new Vector2(20, 100);
        image.pivot = Vector2.Zero;
        hud.Frame();
        var draw = Assert.Single(hud.HudDraws());
        Assert.NotEqual("HUDQuad", draw.Mesh);
        // Nine cells of four vertices each. The cells of the zero-width middle column are counted
        // too.
        Assert.Equal(36, draw.MeshVertexCount);
        var mesh = MeshOf(image);
        var xs = mesh.Vertices.Select(v => v.X).Distinct().Order().ToList();
        Assert.Equal([0f, 10f, 20f], xs); // both 16-wide borders drawn 10 wide
        Assert.Equal([0f, 8f, 92f, 100f], mesh.Vertices.Select(v => v.Y).Distinct().Order());
        // The mesh is already built at its final size and pivot, so the shader gets neutral
        // values; anything else would scale it twice.
        Assert.Equal(new Vector4(0, 0, 1, 1), draw.Element(0).Values["_PivotAndSizeScaleAdjust"]);

        image.fillCenter = false;
        hud.Frame();
        // Leaving out the centre drops one cell: 36 - 4 = 32.
        Assert.Equal(32, Assert.Single(hud.HudDraws()).MeshVertexCount);
    }

    /// <summary>
    /// A width of 25 over 10-wide tiles gives tiles of 10, 10 and 5, so three quads with 12
    /// vertices in a single row.
    /// </summary>
    [Fact]
    public void A_tiled_image_cuts_the_last_tiles_and_enlarges_tiles_past_the_vertex_limit()
    {
        using var hud = new HudFixture();
        var image = hud.Manager.GetImage(HudFixture.SpriteOf(hud.Atlas, 0, 0, 10, 10));
        image.type = Image.Type.Tiled;
        image.sizeDelta = new Vector2(25, 10);
        image.pivot = Vector2.Zero;
        hud.Frame();
        var mesh = MeshOf(image);
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(25f, mesh.Vertices.Max(v => v.X));
        // The last tile is cut to half its width, so its u stops at half the sprite, 5/64, and the
        // picture is cropped rather than squeezed.
        Assert.Equal(0.5f * 10 / 64, mesh.Uv!.Where((_, i) => mesh.Vertices[i].X == 25).Max(uv => uv.X), 5);

        var errors = new List<string>();
        void Listen(string message, string stack, LogType type)
        {
            if (type == LogType.Error)
                errors.Add(message);
        }
        EngineLog.MessageLogged += Listen;
        try
        {
            // At 10 × 10 a tile this would take 300 × 300 tiles and 360,000 vertices. The image
            // logs an error and uses larger tiles instead, ending close below the limit.
            image.sizeDelta = new Vector2(3000, 3000);
            hud.Frame();
        }
        finally
        {
            // The event is static, so a listener left attached would go on collecting messages
            // from later tests.
            EngineLog.MessageLogged -= Listen;
        }
        Assert.Equal([Image.TooManyTilesMessage], errors);
        Assert.InRange(MeshOf(image).VertexCount, 60000, Image.MaxTileVertices);
    }

    /// <summary>
    /// Each quarter turn reached adds a quad of four vertices. A 0.3 share of a full circle is 108
    /// degrees, which enters the second quarter and gives 8.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Radial90, 1f, 4)]
    [InlineData(Image.FillMethod.Radial180, 1f, 8)]
    [InlineData(Image.FillMethod.Radial360, 1f, 16)]
    [InlineData(Image.FillMethod.Radial360, 0.3f, 8)]
    public void A_radial_fill_emits_one_quad_per_quarter_turn_it_reaches(Image.FillMethod method, float amount, int vertices)
    {
        using var hud = new HudFixture();
        var image = hud.Manager.GetImage(HudFixture.SpriteOf(hud.Atlas));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillAmount = amount;
        hud.Frame();
        var mesh = MeshOf(image);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.All(mesh.Vertices, v => Assert.InRange(v.X, -50f, 50f));
        // So small an amount counts as empty, and the image is not drawn at all.
        image.fillAmount = 0.0005f;
        hud.Frame();
        Assert.Empty(hud.HudDraws());
    }

    [Fact]
    public void A_quarter_radial_fill_stops_on_the_diagonal()
    {
        using var hud = new HudFixture();
        var image = hud.Manager.GetImage(HudFixture.SpriteOf(hud.Atlas));
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial90;
        image.fillAmount = 0.5f;
        hud.Frame();
        // From the bottom-left corner, clockwise from the left edge: half a quarter turn ends in the top-right corner.
        var corners = MeshOf(image).Vertices.Select(v => (v.X, v.Y)).ToHashSet();
        // Collecting the corners in a set ignores vertex order and repeats. Three distinct points
        // remain, the triangle on the upper left of the diagonal.
        Assert.Equal(new HashSet<(float, float)> { (-50, -50), (-50, 50), (50, 50) }, corners);
    }

    /// <summary>
    /// Origin 1 must survive creation together with the vertical method. The second half removes
    /// the two images one by one to follow how a batch shrinks and disappears.
    /// </summary>
    [Fact]
    public void Creating_from_property_data_applies_the_fill_method_before_its_origin_and_release_empties_the_batch()
    {
        using var hud = new HudFixture();
        var data = new Image.PropertyData(HudFixture.SpriteOf(hud.Atlas), new Vector3(5, 6, 0), Quaternion.Identity, Vector3.One,
            new Vector2(40, 40), new Vector2(0.5f, 0.5f), Vector4.One, true, Image.Type.Filled, Image.FillMethod.Vertical, 1, 0.5f, true, true);
        var image = GraphicMgr.Instance.GetImage(ref data);
        var second = hud.Manager.GetImage(data.sprite);
        hud.Frame();
        Assert.Equal((Image.FillMethod.Vertical, 1), (image.fillMethod, image.fillOrigin));
        Assert.Equal(2, hud.HudElements().Count);

        // Held in locals because the checks below look at them after the image has been removed.
        var renderData = image.renderData!;
        var batch = renderData.gpuRenderData!;
        hud.Manager.RemoveGraphic(image);
        Assert.Equal((null, -1), (renderData.gpuRenderData, renderData.gpuRenderDataIndex));
        // Both images shared this batch, so removing the first leaves one element, and removing
        // the second takes the batch itself out of the renderer.
        Assert.Equal(1, batch.Count);
        hud.Manager.RemoveGraphic(second);
        Assert.Equal(0, GraphicMgr.Instance.defaultRenderer!.BatchCount);
        hud.Frame();
        Assert.Empty(hud.HudDraws());
    }

    [Fact]
    public void An_image_whose_sprite_is_taken_away_stops_drawing_until_it_gets_one_again()
    {
        using var hud = new HudFixture();
        var image = hud.Manager.GetImage(HudFixture.SpriteOf(hud.Atlas));
        hud.Frame();
        Assert.Single(hud.HudDraws());
        image.sprite = null;
        hud.Frame();
        Assert.Empty(hud.HudDraws());
        // Uses a different texture, so the check on the texture name shows that the image draws
        // with the new one and not with what it had before.
        image.sprite = HudFixture.SpriteOf(new ImageTexture("second", 4, 4, new byte[64]));
        hud.Frame();
        Assert.Equal("second", Assert.Single(hud.HudDraws()).Textures["_MainTex"]);
    }

    /// <summary>
    /// Three tiles of four vertices make 12. With a border of 2 the middle tile is 6 wide and has
    /// to cover 21, which takes 4 columns; with the two border columns and three rows that is 6 × 3
    /// × 4 = 72. The single quad runs to u = 25/10 = 2.5, and the partial sprite ends at 10/20 =
    /// 0.5.
    /// </summary>
    public static TheoryData<string, int, float> TiledByWrapCases => new()
    {
        // sprite, vertices of a 25 x 10 tiled image, largest u
        { "whole repeating texture", 4, 2.5f },
        { "whole repeating texture, centre not filled", 0, 0f },
        { "whole clamped texture", 12, 1f },
        { "repeating texture packed in an atlas", 12, 1f },
        { "repeating texture with a border", 72, 1f },
        { "part of a repeating texture", 12, 0.5f },
    };

    /// <summary>
    /// A sampler can repeat just a whole texture, so one quad will do when the sprite covers it
    /// all, has no border, is not packed and the texture repeats. The case names select the setup
    /// through the string checks below, so rewording one can change what it tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(TiledByWrapCases))]
    public void A_tiled_image_of_a_whole_repeating_texture_is_one_quad_and_other_sprites_keep_separate_tiles(string sprite, int vertices, float largestU)
    {
        using var hud = new HudFixture();
        var size = sprite == "part of a repeating texture" ? 20 : 10;
        var texture = new ImageTexture("tile", size, size, new byte[size * size * 4]);
        if (sprite != "whole clamped texture")
            texture.WrapMode = WrapMode.Repeat;
        var border = sprite.Contains("border", StringComparison.Ordinal) ? new Vector4(2) : default;
        var packed = sprite.Contains("atlas", StringComparison.Ordinal);
        var image = hud.Manager.GetImage(new Sprite(texture, new RectangleF(0, 0, 10, 10), border, default, packed));
        image.type = Image.Type.Tiled;
        image.fillCenter = !sprite.Contains("not filled", StringComparison.Ordinal);
        image.sizeDelta = new Vector2(25, 10);
        image.pivot = Vector2.Zero;
        hud.Frame();

        var mesh = MeshOf(image);
        Assert.Equal(vertices, mesh.VertexCount);
        // Max throws on an empty sequence, so the case without vertices is compared with 0
        // directly.
        Assert.Equal(largestU, vertices == 0 ? 0f : mesh.Uv!.Max(uv => uv.X), 5);
        Assert.Equal(texture.WrapMode, hud.Backend.Textures[texture.Handle.Value].WrapMode);
        if (vertices == 4)
        {
            Assert.Equal([0f, 25f], mesh.Vertices.Select(v => v.X).Distinct().Order());
            Assert.Equal("tile", Assert.Single(hud.HudDraws()).Textures["_MainTex"]);
        }
    }

    /// <summary>
    /// Call it after a frame has built the mesh. The null-forgiving operators do no check, so an
    /// image without a layer would fail here with a null reference.
    /// </summary>
    private static Mesh MeshOf(Image image) => image.renderData!.mesh!;
}
