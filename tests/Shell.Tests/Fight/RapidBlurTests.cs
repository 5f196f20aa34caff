/*
 * Checks the blur that scripts request through LuaUseKit and that a RapidBlur component on the UI
 * stage camera carries out. A request only queues a texture and a callback; the next frame blurs
 * once and copies the result into each queued texture, and the frame after that runs the
 * callbacks. Each test builds its own SceneEffectHost, which resets the static state of RapidBlur
 * at both ends.
 */
using Assets.Script.Fight.Common;
using Platform.Engine;
using Platform.Rendering;

namespace Shell.Tests.Fight;

/// <summary>The UI blur requested from scripts: passes, sizes, callbacks and the missing material.</summary>
[Collection("Engine")]
public sealed class RapidBlurTests
{
    [Fact]
    public void Two_requests_in_one_frame_share_one_blur_and_both_callbacks_run_on_the_next_tick()
    {
        using var host = new SceneEffectHost();
        host.SetGlobal("first", new RenderTexture(135, 240, 0, "First"));
        host.SetGlobal("second", new RenderTexture(135, 240, 0, "Second"));
        // The parameters are a down-sample shift of 2, a spread of 3 and two blur rounds.
        host.Run("""
            calls = ""
            LuaUseKit.SetUiBlurParameters(2, 3.0, 2)
            LuaUseKit.UiBlur(first, function(ok) calls = calls .. "a" .. tostring(ok) end)
            LuaUseKit.UiBlur(second, function(ok) calls = calls .. "b" .. tostring(ok) end)
            """);
        host.Session.Frames(1);
        // The blur is drawn in this frame, but no callback has run yet.
        Assert.Equal("", host.Text("calls"));

        // Copied to a list now, so that later frames cannot change what is checked.
        var blits = host.Session.Backend.WorldDraws.Where(d => d.Source == "blit").ToList();
        // Down-sample, two rounds of vertical and horizontal, a copy into each texture, then the image passed
        // on unchanged (and the camera's copy of it to the window).
        Assert.Equal([0, 1, 2, 1, 2, 0, 0, 0, 0], blits.Select(d => d.Pass));
        Assert.Equal(blits[^1].Material, blits[^2].Material);
        Assert.Equal(SceneEffectHost.BlurShaderName, blits[0].Shader);
        // Spread 3 at a quarter of the size: 0.75, then 0.75 + i per round.
        Assert.Equal([0.75f, 0.75f, 0.75f, 1.75f, 1.75f], blits.Take(5).Select(d => d.Uniforms["_DownSampleValue"].X));
        var blur = Camera.UiStage.SceneObject.GetComponent<RapidBlur>()!;
        // The stage is 540 × 960, so a shift of 2 gives 135 × 240, the size of the two result
        // textures.
        Assert.Equal((540 >> 2, 960 >> 2), (blur.RenderWidth, blur.RenderHeight));

        host.Session.Frames(1);
        Assert.Equal("atruebtrue", host.Text("calls"));
        Assert.False(blur.Enabled);
        Assert.Equal(0, RapidBlur.PendingCount);
        // Further frames must neither repeat the callbacks nor blur again, as the queue is empty.
        host.Session.Frames(2);
        Assert.Equal("atruebtrue", host.Text("calls"));
        Assert.DoesNotContain(host.Session.Backend.WorldDraws, d => d.Shader == SceneEffectHost.BlurShaderName);
    }

    /// <summary>
    /// Each side is shifted right by the count after that is held to 0 to 8. So 1080 &gt;&gt; 8 is
    /// 4 and 1920 &gt;&gt; 8 is 7, while 100 &gt;&gt; 8 and 3 &gt;&gt; 8 are 0 and become 1, and -5
    /// acts as 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 2, 270, 480)]
    [InlineData(540, 960, 0, 540, 960)]
    // Beyond the bound the count is held at 8; a side that would shrink to 0 keeps one pixel.
    [InlineData(1080, 1920, 40, 1080 >> 8, 1920 >> 8)]
    [InlineData(100, 3, 8, 1, 1)]
    [InlineData(64, 64, -5, 64, 64)]
    public void The_blur_works_at_the_source_size_shifted_by_the_bounded_down_sample_count(int width, int height, int downSample, int blurWidth, int blurHeight)
    {
        using var host = new SceneEffectHost();
        host.SetGlobal("rt", new RenderTexture(32, 32, 0, "Result"));
        host.Run($"LuaUseKit.SetUiBlurParameters({downSample}, 3.0, 1) LuaUseKit.UiBlur(rt, nil)");
        var blur = Camera.UiStage.SceneObject.GetComponent<RapidBlur>()!;
        var source = new RenderTexture(width, height, 0, "Source");
        var destination = new RenderTexture(width, height, 0, "Destination");

        // Called directly and not through a frame, so that the source can have a size other than
        // the stage's.
        blur.OnRenderImage(source, destination);

        Assert.Equal(Math.Clamp(downSample, 0, RapidBlur.MaxDownSampleNum), RapidBlur.DownSampleNum);
        Assert.Equal((blurWidth, blurHeight), (blur.RenderWidth, blur.RenderHeight));
        source.Release();
        destination.Release();
    }

    [Fact]
    public void Without_a_blur_material_the_image_passes_through_and_the_callbacks_get_false()
    {
        using var host = new SceneEffectHost(withBlurMaterial: false);
        host.SetGlobal("rt", new RenderTexture(16, 16, 0, "Result"));
        host.Run("""
            answer = "none"
            LuaUseKit.UiBlur(rt, function(ok) answer = tostring(ok) end)
            """);
        host.Session.Frames(1);
        // A failed blur also answers one tick after its frame, as a successful one does.
        Assert.Equal("none", host.Text("answer"));
        // Pass 0 is the plain copy, so the blur passes 1 and 2 must not appear.
        Assert.DoesNotContain(host.Session.Backend.WorldDraws, d => d.Pass != 0);

        host.Session.Frames(1);
        Assert.Equal("false", host.Text("answer"));
        Assert.Contains("RapidBlur: no blur material NaiveGaussian", host.Log);
    }

    [Fact]
    public void A_bad_request_from_a_script_is_logged_and_changes_nothing()
    {
        using var host = new SceneEffectHost();
        // The nil texture is refused before anything is queued, and the error ends up in the log
        // instead of being thrown into this test.
        host.Run("LuaUseKit.UiBlur(nil, function() end)");
        Assert.Equal(0, RapidBlur.PendingCount);
        Assert.Contains("ArgumentNullException", host.Log);
    }
}
