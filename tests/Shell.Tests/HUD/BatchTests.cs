/*
 * Checks how HUD images and texts are packed into batches and drawn: slot bookkeeping, the split
 * into draw calls, recording again only after a change, the one-draw-per-element path and frames
 * that allocate nothing. The first two tests call the batch pool directly. The others create
 * elements through the fixture's manager, change them through LuaHelper or their own properties,
 * run frames, then look at the recorded draws, the upload counters or the thread's allocation
 * count. The switches on Graphics and the default renderer are static state, so a test that
 * changes them puts them back in a finally block.
 */
using System.Numerics;
using Business.HUD;
using Platform.Rendering;

namespace Shell.Tests.HUD;

/// <summary>
/// These tests work on process-wide singletons and static switches. xUnit runs the tests of one
/// collection one after another, so classes that share this collection name cannot disturb each
/// other's state.
/// </summary>
[Collection("Engine")]
public sealed class BatchTests
{
    /// <summary>
    /// Follows ten entries through one removal, one deactivation and one reactivation, checking
    /// after each step which entry owns the freed slot.
    /// </summary>
    [Fact]
    public void Removing_and_deactivating_swap_with_the_last_slot_and_keep_the_vectors_together()
    {
        using var hud = new HudFixture();
        var material = MaterialMgr.Instance.GetImageMat(null, HudFixture.SpriteOf(hud.Atlas), false)!;
        var batch = (GPUInstanceRenderDataImage)GPUInstanceRenderDataPool.Get(RenderType.Image, GraphicBehaviour.QuadMesh, material);
        var datas = Enumerable.Range(0, 10).Select(i =>
        {
            // Entry i carries i in its position and its clip vector, so the content of a slot
            // tells which entry owns it after a swap.
            var data = RenderDataPool.Get(RenderType.Image);
            data.position = new Vector3(i, 0, 0);
            data.vertexClip = new Vector4(i, i, 1, 1);
            batch.AddData(data);
            return data;
        }).ToList();

        Assert.True(batch.RemoveData(datas[3]));
        Assert.False(batch.RemoveData(datas[3]));
        // Of slots 0 to 9, slot 3 is freed and the last entry moves into it: entry 9 now has index
        // 3, the removed entry has -1, and nine remain to be rendered.
        Assert.Equal((-1, 3, 9), (datas[3].gpuRenderDataIndex, datas[9].gpuRenderDataIndex, batch.RenderCount));
        // Position and clip live in parallel arrays indexed by slot. Moving only one of them would
        // draw entry 9 with the clip of entry 3.
        Assert.Equal((new Vector4(9, 0, 0, 0), new Vector4(9, 9, 1, 1)), (batch.positions[3], batch.vertexClips[3]));

        datas[0].isActive = false;
        // The flag alone is not enough here: SetActive is called after each flag change to move
        // the entry across the border between rendered and hidden slots.
        batch.SetActive(datas[0]);
        // Hiding lowers only RenderCount. The batch still holds nine entries, and the hidden one
        // sits behind the eight rendered ones.
        Assert.Equal((8, 9, true), (batch.RenderCount, batch.Count, batch.ContainInActive(datas[0])));
        // The last rendered slot was 8, holding entry 8, so that entry fills slot 0 while entry 0
        // goes to slot 8.
        Assert.Equal(new Vector4(8, 0, 0, 0), batch.positions[0]);
        datas[0].isActive = true;
        batch.SetActive(datas[0]);
        // Entry 0 comes back as the ninth rendered entry and stays in slot 8; it does not return
        // to slot 0.
        Assert.Equal((9, new Vector4(0, 0, 0, 0)), (batch.RenderCount, batch.positions[8]));

        // Not a tween material: no tween arrays go up.
        batch.UpdatePropertyBlock();
        Assert.False(batch.propertyBlock.HasProperty(ShaderProperty.TweenEndTimePropertyID));
        // The uploaded array has one vector per rendered entry, nine here.
        Assert.Equal(9, batch.propertyBlock.GetVectorArray(ShaderProperty.VertexClipPropertyID).Length);

        // Reuse takes its argument by reference, so it gets a separate nullable variable; the
        // batch variable keeps pointing at the object for the check that it was emptied.
        GPUInstanceRenderDataBase? pooled = batch;
        GPUInstanceRenderDataPool.Reuse(ref pooled);
        Assert.Equal((0, 0, null), (batch.Count, batch.RenderCount, batch.material));
    }

    [Fact]
    public void A_batch_of_another_render_type_is_refused_by_name()
    {
        using var hud = new HudFixture();
        var material = MaterialMgr.Instance.GetImageMat(null, HudFixture.SpriteOf(hud.Atlas), false)!;
        var error = Assert.Throws<ArgumentException>(() => GPUInstanceRenderDataPool.Get(RenderType.None, GraphicBehaviour.QuadMesh, material));
        // The whole text is compared, including the double space after "Find".
        Assert.Equal("[GPUInstanceRenderDataPool] RenderType = None Can Not Find  Relevant GPUInstanceRenderData Class", error.Message);
    }

    /// <summary>
    /// The expected number of draws is the count divided by 1023, rounded up: 1024 gives 1023 + 1,
    /// and 2500 gives 1023 + 1023 + 454.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1023, 1)]
    [InlineData(1024, 2)]
    [InlineData(2500, 3)]
    public void Images_of_one_texture_draw_in_one_instanced_call_per_1023(int count, int draws)
    {
        using var hud = new HudFixture();
        var sprite = HudFixture.SpriteOf(hud.Atlas);
        // A single image with a second texture shows that batches are kept apart by texture; it
        // must add one draw of its own.
        var other = HudFixture.SpriteOf(new ImageTexture("other", 8, 8, new byte[256]));
        for (var i = 0; i < count; i++)
            LuaHelper.SetPosition(hud.Manager.GetImage(sprite), i, 0, 0);
        hud.Manager.GetImage(other);
        hud.Frame();

        var recorded = hud.HudDraws();
        Assert.All(recorded, d => Assert.True(d.Instanced));
        Assert.Equal(draws, recorded.Count(d => d.Textures["_MainTex"] == "atlas"));
        Assert.Equal(1, recorded.Count(d => d.Textures["_MainTex"] == "other"));
        Assert.Equal(count + 1, recorded.Sum(d => d.InstanceCount));
        // Each atlas image has its index as x. Together with the instance total above, this shows
        // that no image is lost or drawn twice across the split, whatever the order of the draws.
        Assert.Equal(Enumerable.Range(0, count).Select(i => (float)i).ToHashSet(),
            recorded.Where(d => d.Textures["_MainTex"] == "atlas").SelectMany(d => d.Elements()).Select(e => e.Values["_Position"].X).ToHashSet());
    }

    [Fact]
    public void An_unchanged_frame_records_nothing_and_a_change_records_the_layer_again()
    {
        using var hud = new HudFixture();
        var sprite = HudFixture.SpriteOf(hud.Atlas);
        var images = Enumerable.Range(0, 50).Select(_ => hud.Manager.GetImage(sprite)).ToList();
        hud.Frame();
        var list = Assert.Single(RenderFeature.Instance.Buffers);
        // Both counters are taken after the first frame, which has to record and upload
        // everything, so later differences come only from the frames that follow.
        var (clears, uploads) = (list.ClearCount, hud.Backend.InstanceUploads);
        hud.Frame(3);
        Assert.Equal((clears, uploads), (list.ClearCount, hud.Backend.InstanceUploads));
        Assert.Equal(50, Assert.Single(hud.HudDraws()).InstanceCount);

        LuaHelper.SetColor(images[7], 0.5f, 0, 0, 1);
        hud.Frame();
        // One changed colour costs one clear of the command list and one upload, however many of
        // the 50 images stayed the same.
        Assert.Equal((clears + 1, uploads + 1), (list.ClearCount, hud.Backend.InstanceUploads));
        Assert.Contains(hud.HudElements(), e => e.Values["_Color"] == new Vector4(0.5f, 0, 0, 1));
        // Recording again uploads the one changed row, not the batch.
        var stride = Assert.Single(hud.HudDraws()).Inputs.Sum(i => i.FloatCount);
        var upload = hud.Backend.Uploads[^1];
        Assert.Equal(stride, upload.FloatCount);
        // The upload must also start on a row border; an offset inside a row would write over
        // parts of two elements.
        Assert.Equal(0, upload.FirstFloat % stride);
    }

    [Fact]
    public void A_hidden_element_keeps_its_changes_out_of_the_active_slots()
    {
        using var hud = new HudFixture();
        var sprite = HudFixture.SpriteOf(hud.Atlas);
        var images = Enumerable.Range(0, 3).Select(i =>
        {
            // The colours 0, 1 and 2 identify the images when the draws are read back.
            var image = hud.Manager.GetImage(sprite);
            LuaHelper.SetColor(image, i, i, i, 1);
            return image;
        }).ToList();
        hud.Frame();
        LuaHelper.Hide(images[0]);
        hud.Frame();
        // Hidden already: its colour change is not an Active change, yet must not touch slot 0 (now images[2]'s).
        LuaHelper.SetColor(images[0], 9, 9, 9, 1);
        LuaHelper.SetPosition(images[0], 99, 0, 0);
        hud.Frame();
        // A write through the slot image 0 used to have would show up here as a 9 in place of the
        // 2.
        var colors = hud.HudElements().Select(e => e.Values["_Color"].X).Order().ToList();
        Assert.Equal([1f, 2f], colors);

        // Changes made while hidden are kept in the element's data and must appear with the first
        // frame after it is shown.
        LuaHelper.Show(images[0]);
        hud.Frame();
        Assert.Contains(hud.HudElements(), e => e.Values["_Color"].X == 9 && e.Values["_Position"].X == 99);
    }

    /// <summary>
    /// Records a scene with instancing, then draws the same scene twice without it and compares
    /// every shader value, element by element.
    /// </summary>
    [Fact]
    public void The_fallback_draws_each_element_with_the_values_of_the_instanced_draw()
    {
        using var hud = new HudFixture();
        var sprite = HudFixture.SpriteOf(hud.Atlas, 16, 8, 16, 16);
        for (var i = 0; i < 5; i++)
        {
            var image = hud.Manager.GetImage(sprite);
            LuaHelper.SetPosition(image, i * 10, -i, 0);
            LuaHelper.SetColor(image, 1, i / 5f, 0, 1);
        }
        // A text joins the five images so that the comparison covers both kinds of element.
        hud.Manager.GetText("fallback");
        hud.Frame();
        var instanced = hud.HudDraws();
        Assert.All(instanced, d => Assert.True(d.Instanced));
        // Values are sorted by name before joining, so the order inside a dictionary does not
        // matter, while the order of the elements still does.
        var expected = hud.HudElements().Select(e => string.Join(";", e.Values.OrderBy(v => v.Key).Select(v => v.Key + v.Value))).ToList();

        // There are two ways into the fallback: instancing switched off beforehand, and instanced
        // draws that fail when issued. Both actions take true to mean "refuse", hence the negation
        // in the first.
        foreach (var refuse in new Action<bool>[] { on => Graphics.InstancingEnabled = !on, on => Graphics.FailInstancedDraws = on })
        {
            refuse(true);
            try
            {
                GraphicMgr.Instance.defaultRenderer!.vpMatrix = Matrix4x4.CreateScale(1.0001f); // forces a new recording
                hud.Frame();
                var perElement = hud.HudDraws();
                Assert.All(perElement, d => Assert.False(d.Instanced));
                Assert.Equal(expected.Count, perElement.Count);
                Assert.Equal(expected, hud.HudElements().Select(e => string.Join(";", e.Values.OrderBy(v => v.Key).Select(v => v.Key + v.Value))));
                // Distinct folds the many single draws into their material and mesh pairs, which
                // must come in the same order as in the instanced draws.
                Assert.Equal(instanced.Select(d => (d.Material, d.Mesh)).Distinct(), perElement.Select(d => (d.Material, d.Mesh)).Distinct());
            }
            finally
            {
                // Runs even when an assertion fails, since a switch left on would push later tests
                // into the fallback.
                refuse(false);
                GraphicMgr.Instance.defaultRenderer!.vpMatrix = RenderHelper.defaultOrthoVPMatrix_Camera;
            }
        }
    }

    [Fact]
    public void Switching_instancing_off_and_on_records_an_unchanged_layer_again_in_the_other_path()
    {
        using var hud = new HudFixture();
        var sprite = HudFixture.SpriteOf(hud.Atlas);
        for (var i = 0; i < 4; i++)
            LuaHelper.SetPosition(hud.Manager.GetImage(sprite), i * 10, 0, 0);
        hud.Frame();
        Assert.Equal([(true, 4)], hud.HudDraws().Select(d => (d.Instanced, d.InstanceCount)));
        try
        {
            Graphics.InstancingEnabled = false;
            // No element changed since the last frame, so only the switch can cause the new
            // recording: one draw of four becomes four draws of one.
            hud.Frame();
            Assert.Equal(Enumerable.Repeat((false, 1), 4), hud.HudDraws().Select(d => (d.Instanced, d.InstanceCount)));
        }
        finally
        {
            Graphics.InstancingEnabled = true;
        }
        hud.Frame();
        Assert.Equal([(true, 4)], hud.HudDraws().Select(d => (d.Instanced, d.InstanceCount)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_batch_reaching_a_new_high_of_shown_elements_after_warm_up_allocates_nothing(bool instancing)
    {
        using var hud = new HudFixture();
        var sprite = HudFixture.SpriteOf(hud.Atlas);
        var images = new List<Image>();
        for (var i = 0; i < 900; i++)
        {
            var image = hud.Manager.GetImage(sprite);
            LuaHelper.SetPosition(image, i, 0, 0);
            // Only the first eight images stay shown during warm-up. All 900 fit into one batch,
            // as they share a texture and stay below 1023.
            if (i >= 8)
                LuaHelper.Hide(image);
            images.Add(image);
        }
        try
        {
            Graphics.InstancingEnabled = instancing;
            // The recording backend keeps what each frame sets, and that storage would be counted
            // as allocation.
            hud.Backend.Recording = false;
            for (var i = 0; i < 5; i++)
                hud.Frame();
            // Units join one after another late in a game: the batch grows past every size it had.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Shows 29 more images per frame, so the 892 hidden ones take 31 frames, the last
            // adding 22. Each frame reaches a size the batch has not rendered before.
            for (var shown = 8; shown < images.Count; shown += 29)
            {
                for (var i = shown; i < Math.Min(shown + 29, images.Count); i++)
                    LuaHelper.Show(images[i]);
                hud.Frame();
            }
            // The counter covers this thread only and does not fall when memory is collected, so a
            // difference of zero means nothing was allocated.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            hud.Backend.Recording = true;
            hud.Frame();
            // Confirms that all 900 images were really drawn; without this, a layer that ignored
            // the new images would pass too.
            Assert.Equal(instancing ? [(true, 900)] : Enumerable.Repeat((false, 1), 900), hud.HudDraws().Select(d => (d.Instanced, d.InstanceCount)));
        }
        finally
        {
            Graphics.InstancingEnabled = true;
        }
    }

    [Fact]
    public void Names_moving_to_reused_plates_lay_out_without_allocating_once_any_text_had_their_length()
    {
        using var hud = new HudFixture();
        // Every name fits the glyph data its plate already has (taken four at a time): only the layout is new.
        var names = new[] { "Grunt", "Brute", "Runner" };
        var plates = new List<Text>();
        for (var i = 0; i < 120; i++)
            plates.Add(hud.Manager.GetText(names[i % 2]));
        // One plate has shown the longest name already; every other plate first reaches it after warm-up.
        plates[0].text = names[2];
        hud.Backend.Recording = false;
        for (var i = 0; i < 3; i++)
            hud.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The index shifts by two each round, so every plate from 1 on gets all three names. Plate
        // 1 goes Brute, Grunt, Runner, and plate 2 goes Runner, Brute, Grunt.
        for (var round = 0; round < 3; round++)
        {
            for (var i = 1; i < plates.Count; i++)
                plates[i].text = names[(i + round * 2) % 3];
            hud.Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        hud.Backend.Recording = true;
        hud.Frame();
        // The last round leaves Runner with 6 characters on plate 1 and Grunt with 5 on plate 2,
        // which proves that the new texts were laid out.
        Assert.Equal((6, 5), (plates[1].characterCount, plates[2].characterCount));
    }

    [Fact]
    public void Moving_elements_every_frame_allocates_nothing_after_warm_up()
    {
        using var hud = new HudFixture();
        var sprite = HudFixture.SpriteOf(hud.Atlas);
        var graphics = new List<GraphicBehaviour>();
        // 1500 images exceed the 1023 of one instanced call, so the measurement covers a split
        // batch as well as texts.
        for (var i = 0; i < 1500; i++)
            graphics.Add(hud.Manager.GetImage(sprite));
        for (var i = 0; i < 200; i++)
            graphics.Add(hud.Manager.GetText("Name " + i));
        hud.Backend.Recording = false;
        var step = 0;
        void Move()
        {
            step++;
            // The step is part of each position, so no element keeps its place and every frame has
            // to record again.
            for (var i = 0; i < graphics.Count; i++)
                LuaHelper.SetPosition(graphics[i], i + step, step, 0);
            hud.Frame();
        }
        for (var i = 0; i < 5; i++)
            Move();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
            Move();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Five warm-up frames and twenty measured ones must each have cleared the list; otherwise
        // the zero could come from skipped recordings.
        Assert.True(RenderFeature.Instance.Buffers[0].ClearCount >= 25);
    }

    [Fact]
    public void Damage_numbers_retexted_retargeted_retimed_and_shown_every_frame_allocate_nothing_after_warm_up()
    {
        using var hud = new HudFixture();
        var texts = new List<Text>();
        for (var i = 0; i < 100; i++)
        {
            var text = hud.Manager.GetText(string.Empty);
            text.isOutline = true;
            LuaHelper.SetTweenState(text, true);
            LuaHelper.Hide(text);
            texts.Add(text);
        }
        // The number strings are made beforehand, so that formatting them does not count as
        // allocation by the HUD.
        var numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // A fixed seed gives the same sequence of texts and positions on each run.
        var random = new Random(1);
        var cursor = 0;
        hud.Backend.Recording = false;
        void Step()
        {
            for (var k = 0; k < 3; k++)
            {
                var text = texts[cursor];
                cursor = (cursor + 1) % texts.Count;
                // The upper bound is exclusive, so the texts run from 1 to 999 and vary between
                // one and three digits.
                text.text = numbers[random.Next(1, 1000)];
                LuaHelper.SetPosition(text, random.Next(100), 0, 0);
                LuaHelper.SetScale(text, 1.4f, 1.4f);
                LuaHelper.SetColor(text, 1, 0.5f, 0.3f, 1);
                LuaHelper.SetTweenEndPosition(text, 0, 90, 0);
                LuaHelper.SetTweenEndScale(text, 0.2f, 0.2f, 0);
                LuaHelper.SetTweenEndColor(text, 0, 0, 0, -1);
                LuaHelper.SetTweenDuration(text, 1.2f, 0.4f, 1.2f);
                LuaHelper.Show(text);
                // The cursor has already moved on, so showing text 0 hides text 51. Each text is
                // hidden 49 turns after it was shown, which keeps about half of the ring visible.
                LuaHelper.Hide(texts[(cursor + 50) % texts.Count]);
            }
            hud.Frame();
        }
        // 200 steps of three texts go round the ring of 100 six times, so every text has been
        // shown, changed and hidden repeatedly before measuring starts.
        for (var i = 0; i < 200; i++)
            Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
            Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
