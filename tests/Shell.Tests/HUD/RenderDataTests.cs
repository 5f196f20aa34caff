/*
 * Tests the HUD's render data, its shared materials and its default projection. Render data report
 * changes through an event, with their batching key alongside, and go back to a pool that clears
 * them. Materials come from a manager that hands out one object per texture and tween setting. The
 * projection tests push points through the matrix and compare clip coordinates with the screen
 * edges. Tests that build a HudFixture keep it until they end, because pool, managers and screen
 * size are shared state.
 */
using System.Numerics;
using Business.HUD;
using Platform.Rendering;

namespace Shell.Tests.HUD;

[Collection("Engine")]
public sealed class RenderDataTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this list starts empty.
    /// </summary>
    private readonly List<(RenderDataChangeType Flags, int Hash)> _reports = new();

    /// <summary>
    /// Vector values wait for Update and are reported once, however often they were set. Mesh and
    /// material are reported on assignment with the key held before, so a listener can still find
    /// the old batch.
    /// </summary>
    [Fact]
    public void Vector_changes_are_reported_once_per_update_and_key_changes_at_once_with_the_previous_key()
    {
        using var hud = new HudFixture();
        var data = RenderDataPool.Get(RenderType.Image);
        data.onChangeValue += (_, flags, hash) => _reports.Add((flags, hash));

        data.color = new Vector4(1, 0, 0, 1);
        data.color = new Vector4(0, 1, 0, 1);
        data.Update();
        data.Update();
        Assert.Equal([(RenderDataChangeType.Color, 0)], _reports);

        var first = new Material(Shader.Find(ShaderProperty.DEFAULT_SHADER_NAME)!);
        var second = new Material(first);
        data.mesh = GraphicBehaviour.QuadMesh;
        data.material = first;
        var keyWithFirst = data.hashCode;
        // Assigning the material it already has reports nothing, so the list below gains no entry
        // here.
        data.material = first;
        data.material = second;
        // The key stays 0 until both mesh and material are set, which is why the first Mat report
        // still carries 0.
        Assert.Equal([(RenderDataChangeType.Color, 0), (RenderDataChangeType.Mesh, 0), (RenderDataChangeType.Mat, 0), (RenderDataChangeType.Mat, keyWithFirst)], _reports);
        Assert.NotEqual(keyWithFirst, data.hashCode);
        Assert.Equal(RenderData.CombineHash(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(second),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(GraphicBehaviour.QuadMesh)), data.hashCode);

        // Null is ignored while the data is in use; only the return to the pool clears the
        // material.
        data.material = null;
        Assert.Same(second, data.material);

        RenderData? pooled = data;
        RenderDataPool.Reuse(ref pooled);
        Assert.Null(pooled);
        Assert.Equal((-1, null, 0, RenderType.None, null), (data.gpuRenderDataIndex, data.gpuRenderData, data.hashCode, data.renderType, data.material));
        Assert.Equal((new Vector4(0, 0, 0, 1), new Vector4(0, 0, 1, 1), new Vector4(1, 1, 1, 0), Vector4.One),
            (data.rotationGData, data.pivotAndSizeScaleAdjustGData, data.tweenEndScaleGData, data.colorGData));
        // Zero differs from the reset colour of one, yet no fifth report arrives: nothing reaches
        // the old handler after the return.
        data.color = Vector4.Zero;
        data.Update();
        Assert.Equal(4, _reports.Count);
    }

    [Fact]
    public void Combined_hash_wraps_like_the_golden_ratio_step()
    {
        // 2 + 64 + 0 − 1640531527 is −1640531461, and the XOR with 1 gives −1640531462.
        Assert.Equal(unchecked(1 ^ (2 + (1 << 6) + (1 >> 2) - 1640531527)), RenderData.CombineHash(1, 2));
        // The shift left drops the only set bit and the shift right keeps the sign, so the sum is
        // −2177402440. It wraps to 2117564856, and the XOR gives −29918792.
        Assert.Equal(unchecked(int.MinValue ^ (-1 + (int.MinValue << 6) + (int.MinValue >> 2) - 1640531527)), RenderData.CombineHash(int.MinValue, -1));
    }

    [Fact]
    public void Materials_are_shared_per_texture_and_font_with_a_second_tweened_one()
    {
        using var hud = new HudFixture();
        var manager = MaterialMgr.Instance;
        var a = HudFixture.SpriteOf(hud.Atlas, 0, 0);
        var b = HudFixture.SpriteOf(hud.Atlas, 32, 32);
        var plain = manager.GetImageMat(null, a, false)!;
        // Both sprites are cut from one atlas, so they must share a material to be drawn in one
        // batch.
        Assert.Same(plain, manager.GetImageMat(null, b, false));
        var tween = manager.GetImageMat(null, b, true)!;
        Assert.NotSame(plain, tween);
        Assert.Equal((true, false, true, true), (plain.IsKeywordEnabled("_IMAGE"), plain.IsKeywordEnabled("_TWEEN"), tween.IsKeywordEnabled("_TWEEN"), plain.EnableInstancing));
        Assert.Same(hud.Atlas, plain.MainTexture);

        var text = manager.GetTextMat(null, hud.Font, false)!;
        Assert.Same(text, manager.GetTextMat(null, hud.Font, false));
        Assert.Same(Platform.Ui.UiFonts.AtlasTexture, text.MainTexture);
        Assert.Equal(new Vector4(1, 1, 1, 0), text.GetVector(ShaderProperty.TextureSampleAddPropertyID));

        var own = new Material(plain);
        // A material passed in is returned itself, not a shared one, and the tween keyword is
        // switched on in it.
        Assert.Same(own, manager.GetImageMat(own, a, true));
        Assert.True(own.IsKeywordEnabled("_TWEEN"));
        manager.Destroy();
        Assert.NotSame(plain, manager.GetImageMat(null, a, false));
    }

    [Fact]
    public void The_default_projection_maps_the_design_screen_to_the_edges()
    {
        // Before the engine runs the design size (1080 × 1920) stands in for the screen.
        RenderHelper.Reset();
        // Half the design height: 1920 / 2.
        Assert.Equal(960f, RenderHelper.defaultFov);
        var vp = RenderHelper.GetOrthoVPMatrix(960, 0.3f, 10000, false);
        foreach (var (x, y) in new[] { (540f, 960f), (-540f, -960f), (540f, -960f) })
        {
            var clip = Vector4.Transform(new Vector4(x, y, 0, 1), vp);
            Assert.Equal(Math.Sign(x), clip.X / clip.W, 4);
            Assert.Equal(Math.Sign(y), clip.Y / clip.W, 4);
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
        Assert.Equal(vp, RenderHelper.defaultOrthoVPMatrix_Camera);
    }

    [Fact]
    public void A_screen_size_change_gives_the_default_layer_the_new_matrix()
    {
        using var hud = new HudFixture();
        var before = GraphicMgr.Instance.defaultRenderer!.vpMatrix;
        Assert.Equal(RenderHelper.defaultOrthoVPMatrix_Camera, before);
        Assert.Equal(960f, RenderHelper.defaultFov); // 540 × 960 shows 1080 × 1920 design units
        hud.Backend.Open(960, 540, "resized");
        hud.Frame();
        Assert.Equal(new System.Numerics.Vector2(960, 540), RenderHelper.screenSize);
        Assert.NotEqual(before, GraphicMgr.Instance.defaultRenderer!.vpMatrix);
        Assert.Equal(RenderHelper.defaultOrthoVPMatrix_Camera, GraphicMgr.Instance.defaultRenderer!.vpMatrix);
        // The right edge is still x = 540, so the wide window also shows 1080 units across.
        var clip = Vector4.Transform(new Vector4(540, 0, 0, 1), RenderHelper.defaultOrthoVPMatrix_Camera);
        Assert.Equal(1f, clip.X / clip.W, 4);
    }
}
