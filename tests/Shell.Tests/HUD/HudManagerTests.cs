/*
 * Drives the HUD manager through whole frames and checks what reaches the recording backend. A
 * test builds a HudFixture, creates graphics or layers through the manager, runs a frame, and then
 * reads the replayed command lists, the draws and the values of single elements. The manager,
 * GraphicMgr and RendererMgr are reached through process-wide instances, so counts and lists carry
 * over from step to step within a test. The later tests make the same kind of changes through
 * LuaHelper, first from C# and then from scripts in a LuaState.
 */
using System.Numerics;
using Business.HUD;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;

namespace Shell.Tests.HUD;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because every HudFixture resets process-wide services when it is built and disposed, which would
/// pull them from under another test still running.
/// </summary>
[Collection("Engine")]
public sealed class HudManagerTests
{
    /// <summary>
    /// Compares the command list object and its clear count across an off and on cycle. The same
    /// object with an unchanged count means the list was only detached and attached again, not
    /// recorded a second time.
    /// </summary>
    [Fact]
    public void Turning_the_HUD_off_detaches_its_lists_and_on_brings_them_back_without_recording()
    {
        using var hud = new HudFixture();
        hud.Manager.GetImage(HudFixture.SpriteOf(hud.Atlas));
        hud.Frame();
        var list = Assert.Single(hud.Camera.GetCommandLists(CameraEvent.AfterEverything));
        // Read after the first frame so the initial recording is already in the number and any
        // later clear would show up as a difference.
        var clears = list.ClearCount;

        hud.Manager.SetRenderActive(false);
        hud.Frame();
        Assert.Equal((false, 0), (hud.Manager.GetRenderActive(), hud.Camera.CommandListCount(CameraEvent.AfterEverything)));
        Assert.Empty(hud.HudDraws());

        hud.Manager.SetRenderActive(true);
        hud.Frame();
        Assert.Same(list, Assert.Single(hud.Camera.GetCommandLists(CameraEvent.AfterEverything)));
        Assert.Equal(clears, list.ClearCount);
        Assert.Single(hud.HudDraws());
    }

    /// <summary>
    /// Follows layers through creation, hiding, recycling and reuse, checking after the frames
    /// which lists are replayed, in what order, and how many instances each draws.
    /// </summary>
    [Fact]
    public void Layers_take_lists_last_created_first_and_a_recycled_or_hidden_layer_never_leaves_a_stale_list()
    {
        using var hud = new HudFixture();
        var sprite = HudFixture.SpriteOf(hud.Atlas);
        var top = hud.Manager.GetRenderer("Top", RenderHelper.defaultOrthoVPMatrix_Camera);
        var bottom = hud.Manager.GetRenderer("Bottom", RenderHelper.defaultOrthoVPMatrix_Camera);
        // Created without a layer, so it lands in the default one, whose list is named HUD. Bottom
        // gets two images and the others one each, so the instance counts tell which layer's
        // content a list really holds.
        hud.Manager.GetImage(sprite);
        hud.Manager.GetImage(sprite, top);
        hud.Manager.GetImage(sprite, bottom);
        hud.Manager.GetImage(sprite, bottom);
        hud.Frame();
        // Bottom was created after Top and is replayed before it, and the default layer, the
        // oldest, comes last. What is replayed later is drawn over what came earlier.
        Assert.Equal(["Bottom", "Top", "HUD"], hud.Backend.Replays.Select(r => r.CommandList));
        Assert.Equal([2, 1, 1], hud.HudDraws().Select(d => d.InstanceCount));

        // A hidden layer takes no list: the ones after it move up and record what they hold.
        bottom.isActive = false;
        hud.Frame();
        Assert.Equal(["Top", "HUD"], hud.Backend.Replays.Select(r => r.CommandList));
        Assert.Equal([1, 1], hud.HudDraws().Select(d => d.InstanceCount));
        // Showing the layer again restores its two instances ahead of the others, so its elements
        // were kept while it was hidden.
        bottom.isActive = true;
        hud.Frame();
        Assert.Equal([2, 1, 1], hud.HudDraws().Select(d => d.InstanceCount));

        // RecycleRenderer sets the variable it is given to null, so a copy is passed and top keeps
        // the object for the pool check further down.
        Business.HUD.Renderer? recycled = top;
        hud.Manager.RecycleRenderer(ref recycled);
        Assert.Null(recycled);
        hud.Frame();
        // One attached list fewer: two layers remain, so the camera must hold two lists and not an
        // empty third one.
        Assert.Equal(2, hud.Camera.CommandListCount(CameraEvent.AfterEverything));
        Assert.Equal(["Bottom", "HUD"], hud.Backend.Replays.Select(r => r.CommandList));

        // The recycled layer comes back from the pool for someone else: its old graphic stays out of it.
        var reused = hud.Manager.GetRenderer("Reused", RenderHelper.defaultOrthoVPMatrix_Camera);
        // The pool hands back the very object recycled above, which is why a graphic still tied to
        // it could turn up in another owner's layer.
        Assert.Same(top, reused);
        var left = hud.Manager.GetText("left behind", top);
        Assert.Same(top, left.renderer);
        Business.HUD.Renderer? again = reused;
        hud.Manager.RecycleRenderer(ref again);
        // Recycling a layer cuts its graphics loose. The text object lives on without a renderer,
        // and the longer string set below would need new glyph elements, so a leftover tie would
        // make the newcomer's DataCount rise above zero.
        Assert.Null(left.renderer);
        var newcomer = hud.Manager.GetRenderer("Newcomer", RenderHelper.defaultOrthoVPMatrix_Camera);
        left.text = "left behind, longer now";
        hud.Frame();
        Assert.Equal(0, newcomer.DataCount);
    }

    /// <summary>
    /// Covers the two ways lists leave a camera, moving to another camera and destroying the
    /// manager, and then checks that the next manager starts with a default layer and no old
    /// graphics.
    /// </summary>
    [Fact]
    public void Changing_the_camera_moves_the_lists_at_once_and_a_fresh_manager_starts_clean()
    {
        using var hud = new HudFixture();
        hud.Manager.GetText("moving");
        hud.Frame();
        var other = new SceneObject("Other").AddComponent<Camera>();
        other.Depth = 1;
        hud.Manager.ChangeCamera(other);
        // Checked before any frame runs: ChangeCamera itself takes the list off the old camera and
        // puts it on the new one.
        Assert.Equal((0, 1), (hud.Camera.CommandListCount(CameraEvent.AfterEverything), other.CommandListCount(CameraEvent.AfterEverything)));
        hud.Frame();
        Assert.All(hud.HudDraws(), d => Assert.Equal("Other", d.Camera));

        var firstDefault = GraphicMgr.Instance.defaultRenderer;
        hud.Manager.DestroyImmediate();
        Assert.Equal(0, other.CommandListCount(CameraEvent.AfterEverything));
        // Reading Instance after DestroyImmediate builds a new manager. The fixture's Manager
        // property was filled once in its constructor and still refers to the destroyed one, hence
        // the NotSame check.
        var fresh = HUDMgr.Instance;
        Assert.NotSame(hud.Manager, fresh);
        Assert.NotNull(GraphicMgr.Instance.defaultRenderer);
        // No graphics and a single renderer: the text called moving went with the old manager, and
        // the default layer was made anew.
        Assert.Equal((0, 1), (GraphicMgr.Instance.Count, RendererMgr.Instance.Count));
        fresh.GetText("again");
        hud.Frame();
        // The fresh manager uses the main camera from the fixture, not the camera its predecessor
        // had been moved to.
        Assert.Single(hud.Camera.GetCommandLists(CameraEvent.AfterEverything));
        Assert.NotEmpty(hud.HudDraws());
        Assert.NotNull(firstDefault);
    }

    /// <summary>
    /// A manager may exist and take graphics while there is no camera. The text made in that state
    /// must appear once ChangeCamera supplies one, without being created again.
    /// </summary>
    [Fact]
    public void Without_a_camera_nothing_is_drawn_until_one_is_given()
    {
        using var hud = new HudFixture();
        // The order matters: the fixture's manager already holds the camera, so it is destroyed
        // first, then the camera, and only then does Instance build a manager that finds none.
        hud.Manager.DestroyImmediate();
        SceneObject.DestroyNow(hud.Camera.SceneObject);
        var manager = HUDMgr.Instance;
        manager.GetText("nowhere");
        hud.Frame();
        Assert.Empty(hud.HudDraws());
        var late = new SceneObject("Late").AddComponent<Camera>();
        manager.ChangeCamera(late);
        hud.Frame();
        Assert.NotEmpty(hud.HudDraws());
    }

    /// <summary>
    /// Tween ends are given relative to the current values and durations are turned into absolute
    /// end times. The test checks both conversions, the switch of material and batch, and that
    /// repeating a duration within one frame leaves the element unflagged.
    /// </summary>
    [Fact]
    public void A_tween_start_stamps_the_clock_once_and_the_same_duration_twice_in_a_frame_changes_nothing()
    {
        using var hud = new HudFixture();
        hud.Frame(10);
        var image = hud.Manager.GetImage(HudFixture.SpriteOf(hud.Atlas));
        LuaHelper.SetPosition(image, 0, 100, 0);
        hud.Frame();
        // Kept to show below that turning the tween on moves the element to a different batch key.
        var normalKey = image.renderData!.hashCode;
        LuaHelper.SetTweenEndPosition(image, 0, 200, 0);
        Assert.True(image.isEnableTween);
        // The tween material is another batch key; the batch holding the element keeps tween arrays.
        Assert.NotEqual(normalKey, image.renderData.hashCode);
        Assert.True(image.renderData.gpuRenderData!.isTween);
        Assert.Same(image.renderData.material, image.renderData.gpuRenderData.material);
        LuaHelper.SetTweenEndColor(image, 0, 0, 0, -1);
        LuaHelper.SetTweenDuration(image, 1, 2, 3);
        // Read in the same frame as SetTweenDuration, so it equals the time the call stamped as
        // the start.
        var now = GameTime.Time;
        // Again in the same frame: the end times are the ones stored, so nothing is flagged.
        image.renderData.Update();
        LuaHelper.SetTweenDuration(image, 1, 2, 3);
        Assert.Equal(RenderDataChangeType.None, image.renderData.changeType);
        hud.Frame();

        var draw = Assert.Single(hud.HudDraws());
        Assert.Equal("_IMAGE _TWEEN", draw.Keywords);
        var values = draw.Element(0).Values;
        // The first three components are the start plus the durations 1, 2 and 3; the fourth is
        // the start time itself.
        Assert.Equal(new Vector4(now + 1, now + 2, now + 3, now), values["_TweenEndTime"]);
        // The end is an offset on the position: 100 + 200 = 300 in y.
        Assert.Equal(new Vector4(0, 300, 0, 0), values["_TweenEndPosition"]);
        // The offset (0, 0, 0, -1) on the image's white (1, 1, 1, 1) leaves white with alpha 0, a
        // fade out.
        Assert.Equal(new Vector4(1, 1, 1, 0), values["_TweenEndColor"]);

        // Switching the tween off brings the element back to the plain image keyword on the next
        // frame.
        LuaHelper.SetTweenState(image, false);
        hud.Frame();
        var plain = Assert.Single(hud.HudDraws());
        Assert.Equal("_IMAGE", plain.Keywords);
        Assert.False(plain.Element(0).Values.ContainsKey("_TweenEndTime") && plain.Uniforms.ContainsKey("_TweenEndTime"));
    }

    /// <summary>
    /// Projects world points through the camera and converts pixels to HUD units measured from the
    /// screen centre, so the point the camera looks at becomes zero.
    /// </summary>
    [Fact]
    public void A_world_point_lands_in_HUD_units_of_the_default_half_height()
    {
        using var hud = new HudFixture();
        hud.Camera.Transform.Position = new Vector3(0, 0, -10);
        var image = hud.Manager.GetImage(HudFixture.SpriteOf(hud.Atlas));
        LuaHelper.SetPositionFromWorldScreen(image, hud.Camera, 0, 0, 0, -1);
        Assert.Equal(Vector3.Zero, image.anchoredPosition);
        var screen = hud.Camera.WorldToScreenPoint(new Vector3(1, 1, 0));
        LuaHelper.SetPositionFromWorldScreen(image, hud.Camera, 1, 1, 0, -1);
        // Half the screen height, 480 of 960 pixels, spans defaultFov HUD units. A pixel is
        // therefore defaultFov / 480 units on both axes, and 270 and 480 are the pixel coordinates
        // of the centre.
        var unit = RenderHelper.defaultFov / (960 / 2f);
        Assert.Equal((screen.X - 270) * unit, image.anchoredPosition.X, 3);
        Assert.Equal((screen.Y - 480) * unit, image.anchoredPosition.Y, 3);
        LuaHelper.SetPositionFromWorldScreen(image, null, 0, 0, 0, -1);
        Assert.NotEqual(Vector3.Zero, image.anchoredPosition);
    }

    /// <summary>
    /// Setting a text from Lua must not allocate on the managed heap, even when the string differs
    /// on every call. The rest covers the kinds of argument SetText takes: numbers, non-ASCII text,
    /// nil, graphics that are not texts, and a table.
    /// </summary>
    [Fact]
    public void A_script_sets_a_texts_string_from_its_bytes_and_a_changing_number_makes_no_CSharp_string()
    {
        using var hud = new HudFixture();
        using var lua = new LuaState();
        lua.RegisterBindings();
        lua.DoString("""
            counter = HUDMgr.Instance:GetText("")
            function count(first, last)
                for i = first, last do LuaHelper.SetText(counter, "Kills " .. i) end
            end
            count(1, 20)
            """);
        // The count from 1 to 20 has already run, so one-time allocations are over. The counter
        // covers this thread alone, and the 680 strings joined by the script live in Lua's own
        // memory.
        var before = GC.GetAllocatedBytesForCurrentThread();
        lua.DoString("count(21, 700)");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Text counter;
        using (var globals = lua.Globals)
            counter = globals.GetObject<Text>("counter")!;
        // Reading the text back may create a C# string, so it happens after the measurement.
        Assert.Equal("Kills 700", counter.text);
        hud.Frame();
        Assert.Equal("Kills 700".Length, hud.HudElements().Count);

        // A number sets its digits, nil empties the text, and other graphics are left alone.
        lua.DoString("""
            LuaHelper.SetText(counter, 42)
            assert(counter.text == "42")
            LuaHelper.SetText(counter, "点击 7")
            assert(counter.text == "点击 7")
            LuaHelper.SetText(counter, nil)
            assert(counter.text == "")
            LuaHelper.SetText(HUDMgr.Instance:GetImage(nil), "ignored")
            LuaHelper.SetText(nil, "ignored")
            """);
        // A table is not converted to text: the call raises a Lua error, which reaches C# as a
        // LuaException.
        var refused = Assert.Throws<LuaException>(() => lua.DoString("LuaHelper.SetText(counter, {})"));
        Assert.Contains("string expected", refused.Message);
    }

    /// <summary>
    /// Runs one script over the bindings and then checks the single visible text. A failed assert
    /// in the script leaves DoString as an exception and so fails the test.
    /// </summary>
    [Fact]
    public void Scripts_drive_graphics_through_the_manager_and_the_helpers_and_nil_graphics_are_ignored()
    {
        using var hud = new HudFixture();
        using var lua = new LuaState();
        lua.RegisterBindings();
        lua.DoString("""
            local hud = HUDMgr.Instance
            local name = hud:GetText("Lua name")
            LuaHelper.SetPosition(name, 10, 20, 0)
            LuaHelper.SetScale(name, 2, 3)
            LuaHelper.SetColor(name, 1, 0.5, 0, 1)
            LuaHelper.SetAngle(name, 90)
            LuaHelper.SetTweenEndPosition(name, 0, 100, 0)
            LuaHelper.SetTweenStartScale(name, 1, 1, 0)
            LuaHelper.SetTweenEndScale(name, 1, 1, 0)
            LuaHelper.SetTweenDuration(name, 1, 1, 1)
            name.fontSize = 30
            name.isOutline = true
            name.text = name.text .. "!"
            assert(name.characterCount == 0 and name.isActive and name.isEnableTween)
            LuaHelper.Hide(nil)
            LuaHelper.SetPosition(nil, 1, 2, 3)
            LuaHelper.SetTweenDuration(nil, 1, 1, 1)
            local hidden = hud:GetText("hidden")
            LuaHelper.Hide(hidden)
            LuaHelper.Show(hidden)
            LuaHelper.Hide(hidden)
            LuaHelper.SetMaterial(hidden, nil)
            LuaHelper.SetTweenState(hidden, false)
            local image = hud:GetImage(nil)
            image.fillAmount = 0.5
            assert(image.fillAmount == 0.5 and not image.hasBorder)
            hud:RemoveGraphic(image)
            hud:RemoveGraphic(nil)
            hud:SetRenderActive(true)
            assert(hud:GetRenderActive())
            local layer = hud:GetRenderer("Lua layer")
            assert(layer.name == "Lua layer" and layer.isActive)
            local marker = hud:GetImage(nil, layer)
            layer.isActive = false
            layer.isActive = true
            hud:RecycleRenderer(layer)
            assert(marker.renderer == nil)
            """);
        hud.Frame();
        // The text called name is the only thing left to draw: hidden ends up hidden, image was
        // removed, and marker lost its renderer when its layer was recycled.
        var draw = Assert.Single(hud.HudDraws());
        Assert.Equal(("_TEXT _TWEEN", "HUDQuadOutline", 8), (draw.Keywords, draw.Mesh, draw.InstanceCount));
        var glyph = draw.Element(0).Values;
        Assert.Equal(new Vector4(10, 20, 0, 0), glyph["_Position"]);
        // The start offset (1, 1, 0) is added to the scale set before it: 2 + 1 = 3 and 3 + 1 = 4.
        Assert.Equal(new Vector4(3, 4, 1, 0), glyph["_ScaleAndUVRotation"]);
        // The end offset is added on top of the start: 3 + 1 = 4 and 4 + 1 = 5.
        Assert.Equal(new Vector4(4, 5, 1, 0), glyph["_TweenEndScale"]);
        Assert.Equal(new Vector4(10, 120, 0, 0), glyph["_TweenEndPosition"]);
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), glyph["_Color"]);
        // An angle of 90 is expected to be a quarter turn of yaw, whose quaternion has Y = sin
        // 45°, about 0.70711.
        var expected = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        Assert.Equal(expected.Y, glyph["_Rotation"].Y, 5);
        // Four graphics were made and one removed, so name, hidden and marker still count even
        // though marker has no layer. Of the renderers just the default one is left.
        Assert.Equal((3, 1), (GraphicMgr.Instance.Count, RendererMgr.Instance.Count));
    }
}
