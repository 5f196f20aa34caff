/*
 * Runs Lua scripts against a battle host and checks from C# what they do to pooled scene objects.
 * Scripts reach an object in two ways: a packed buffer of records that SetFrameData applies at
 * once and GetFrameData reads back, or a Lua table tied to the object, whose flags are read in the
 * frame pass. Other tests follow the material copies a renderer gets when a skin value, rim light
 * or colour flash changes it. xUnit builds a new instance, and so a new BattleHost, for each test;
 * the shared collection keeps them from running in parallel over the static object manager and
 * shader globals.
 */
using System.Numerics;
using Assets.Script.Fight.Object;
using Platform.Animation;
using Platform.Engine;
using Platform.Models;
using Platform.Rendering;

namespace Shell.Tests.Fight;

/// <summary>Frame-data batches and table sync driven by scripts through the real Lua state and frame driver.</summary>
[Collection("Engine")]
public sealed class ObjectStateTests : IDisposable
{
    private readonly BattleHost _battle = new();

    /// <summary>
    /// xUnit calls this after each test, passed or failed, so a failing assertion does not leave
    /// the host open for the next one.
    /// </summary>
    public void Dispose() => _battle.Dispose();

    /// <summary>
    /// Sends 500 records of two pairs each through the buffer, then checks the outcome twice: on
    /// the transforms and through the reply that the script decodes.
    /// </summary>
    [Fact]
    public void A_script_moves_500_objects_with_one_frame_data_batch_and_reads_them_back()
    {
        // Begin takes the record count, Record a uid and its number of pairs, Put a key with its
        // values, and Pos gives the written length. The read mask has one bit per key, so 0x01 +
        // 0x40 asks for keys 0 and 6. An entry adds to the sums only when its uid, pair count and
        // both keys come back in request order, so a single misplaced entry lowers the totals.
        _battle.Run("""
            local ob = require 'objectbuffer'
            ids = {}
            for i = 1, 500 do ids[i] = ZObjectKit.AllocObject("tree", 3, nil) end
            ob.Begin(500)
            for i = 1, 500 do
              ob.Record(ids[i], 2)
              ob.Put(0, i, 0.5, -i)
              ob.Put(6, 1, 2, 1)
            end
            ZObjectKit.SetFrameData(ob.Pos())

            local reply = ZObjectKit.GetFrameData(ob.Ids(ids), 0x01 + 0x40)
            ob.Load(reply)
            local n = ob.ReadInt(2)
            local sum, scale = 0, 0
            for i = 1, n do
              local uid, count = ob.ReadRecord()
              local k0, x, y, z = ob.ReadPair()
              local k6, sx, sy, sz = ob.ReadPair()
              if uid == ids[i] and count == 2 and k0 == 0 and k6 == 6 then sum = sum + x - z scale = scale + sy end
            end
            readBack, scaled, replyLength = sum, scale, reply
            unchanged = ZObjectKit.GetFrameData2(ob.Ids(ids), 0x01)
            """);
        // The list is expected in allocation order: index i holds the object that the script moved
        // with i + 1.
        var objects = ZObjectMgr.Instance.UsedObjects;
        Assert.Equal(500, objects.Count);
        for (var i = 0; i < objects.Count; i++)
        {
            Assert.Equal(new Vector3(i + 1, 0.5f, -(i + 1)), objects[i].Tr.Position);
            Assert.Equal(new Vector3(1, 2, 1), objects[i].Tr.LocalScale);
        }
        // Each entry adds x - z = i + i, so the sum is 2 × (1 + ... + 500) = 250500. Each y scale
        // of 2 adds up to the 1000 below.
        Assert.Equal(2.0 * 500 * 501 / 2, _battle.Number("readBack"));
        Assert.Equal(1000, _battle.Number("scaled"));
        // 2 for the entry count, then for each object 5 for uid and pair count and 13 for each key
        // with its three components: 15502 in all.
        Assert.Equal(2 + 500 * (5 + 13 + 13), _battle.Number("replyLength"));
        // Positions set by key 0 are the last synced ones: nothing is reported as changed.
        Assert.Equal(2, _battle.Number("unchanged"));
    }

    /// <summary>
    /// GetFrameData2 answers only for objects whose value differs from the last synced one. It puts
    /// the place in the request list before each entry, so that a script can match a shorter reply
    /// to the ids it asked for.
    /// </summary>
    [Fact]
    public void Changed_only_reads_report_moved_objects_with_their_request_position()
    {
        // The id 12345 was not allocated and adds no entry. Only b moves between the two reads, so
        // the second reply has a single entry. The last call passes length 1, which is less than
        // the 2 that the count alone takes.
        _battle.Run("""
            a = ZObjectKit.AllocObject("tree", 3, nil)
            b = ZObjectKit.AllocObject("tree", 3, nil)
            local ob = require 'objectbuffer'
            first = ZObjectKit.GetFrameData2(ob.Ids({ a, b, 12345 }), 0x01)
            ZObjectKit.SetPosition(b, 7, 8, 9)
            local size = ZObjectKit.GetFrameData2(ob.Ids({ a, b, 12345 }), 0x01)
            ob.Load(size)
            local n = ob.ReadInt(2)
            local at = ob.ReadInt(2)
            local uid, count = ob.ReadRecord()
            local key, x, y, z = ob.ReadPair()
            entry = table.concat({ n, at, uid == b and "b" or "?", count, key, x, y, z }, ",")
            malformed = ZObjectKit.GetFrameData(1, 0x01)
            """);
        // The first read reports both objects: every sync vector starts far from any real value.
        Assert.Equal(2 + 2 * (2 + 5 + 13), _battle.Number("first"));
        // One entry, second in the request, for b, with one pair: key 0 and the new position.
        Assert.Equal("1,2,b,1,0,7,8,9", _battle.Text("entry"));
        // A request too short to hold its count is answered with length 0, not with an empty reply
        // of length 2.
        Assert.Equal(0, _battle.Number("malformed"));
    }

    [Fact]
    public void A_batch_applies_records_in_order_skips_unknown_ids_and_stops_at_an_unsized_key()
    {
        // Begin(0) announces no records, yet they are applied, so the written length bounds the
        // batch and not the announced count. The pair of the unknown uid has to be stepped over
        // for the next record to be read from the right place. WriteInt(8, 1) writes a key without
        // values whose size the reader does not know, so nothing behind it can be located and the
        // last record is not reached.
        _battle.Run("""
            local ob = require 'objectbuffer'
            id = ZObjectKit.AllocObject("tree", 3, nil)
            later = ZObjectKit.AllocObject("tree", 3, nil)
            ob.Begin(0)
            ob.Record(id, 1) ob.Put(0, 1, 1, 1)
            ob.Record(999999, 1) ob.Put(0, 5, 5, 5)
            ob.Record(id, 2) ob.Put(1, 2, 2, 2) ob.Put(20, 0)
            ob.Record(later, 1) ob.WriteInt(8, 1)
            ob.Record(later, 1) ob.Put(0, 9, 9, 9)
            ok = tostring(ZObjectKit.SetFrameData(ob.Pos()))
            """);
        var first = ZObjectKit.GetObject((int)_battle.Number("id"))!;
        var later = ZObjectKit.GetObject((int)_battle.Number("later"))!;
        // Stopping early still counts as success, and the records before the stop stay applied.
        Assert.Equal("true", _battle.Text("ok"));
        // Both records of the same uid applied in order: the local position last, then deactivated.
        Assert.Equal(new Vector3(2, 2, 2), first.Tr.LocalPosition);
        // The deactivation comes from key 20 with value 0, in the same record as the key 1 move.
        Assert.False(first.Object.ActiveSelf);
        // The record with 9, 9, 9 lies behind the unsized key, so this object keeps the position
        // it was allocated with.
        Assert.Equal(Vector3.Zero, later.Tr.LocalPosition);
    }

    [Fact]
    public void Flagged_table_values_apply_at_the_frame_pass_and_consumed_requests_read_back_as_minus_one()
    {
        // The table holds numbers where the animator needs names, so ids are mapped first: 5 in
        // data[30] selects the state Run and 2 in data[46] the parameter Blend.
        ZObjectKit.SetIdValue(ZObjectDefine.IdMapAnimatorName, 5, "Run");
        ZObjectKit.SetIdValue(ZObjectDefine.IdMapAnimatorParameter, 2, "Blend");
        // AllocObject2 ties the table to the object. The slots all start at 0, so no flag is up
        // until the script raises one.
        _battle.Run("""
            data = {}
            for i = 1, 84 do data[i] = 0 end
            id = ZObjectKit.AllocObject2("fighter", ZLayerMgr.HeroLayer, data, nil)
            """);
        var fighter = ZObjectKit.GetObject((int)_battle.Number("id"))!;
        var animator = fighter.Object.GetComponent<Animator>()!;
        // The controller has to be in place before the frame that plays Run. It also holds Idle,
        // so being in Run points to the table's request.
        animator.Controller = new AnimatorController("c",
            [new AnimatorControllerLayer("Base", [new AnimatorState("Idle", "idle", null), new AnimatorState("Run", "run", null)])],
            [new AnimatorParameter("Blend", AnimatorParameterType.Float, 0)]);

        // The sum sets bits 0, 2, 12, 13 and 21 for the five groups filled here: position, scale,
        // animator state, animator parameter and child position. A consumed request reads back as
        // -1, so slots that start at -1 ask for nothing.
        _battle.Run("""
            data[1] = 0x1001 + 0x2000 + 0x4 + 0x200000
            data[2], data[3], data[4] = 4, 0, 2
            data[8], data[9], data[10] = 2, 2, 2
            data[30], data[31], data[32], data[33] = 5, 0, 0, 0
            data[34], data[38], data[42] = -1, -1, -1
            data[46], data[47], data[48] = 2, 0.75, -1
            data[76], data[77], data[78] = 0, 3, 0
            """);
        _battle.Session.Frames(1);

        Assert.Equal(new Vector3(4, 0, 2), fighter.Tr.Position);
        Assert.Equal(new Vector3(2, 2, 2), fighter.Tr.LocalScale);
        Assert.Equal(new Vector3(0, 3, 0), fighter.ChildTr!.LocalPosition);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.Equal(0.75f, animator.GetFloat("Blend"));
        using var data = _battle.Table("data");
        // The pass clears the flags in data[1] and overwrites both request ids with -1, so neither
        // is replayed in the next frame. The slot beside the state id, data[31], keeps its 0.
        Assert.Equal((0.0, -1.0, -1.0, 0.0), (data.GetNumber(1), data.GetNumber(30), data.GetNumber(46), data.GetNumber(31)));

        // A frame without flags changes nothing, even when values differ.
        _battle.Run("data[2] = 100");
        _battle.Session.Frames(1);
        // X stays 4 because data[1] was cleared and the script raised no new flag for the 100.
        Assert.Equal(4, fighter.Tr.Position.X);
    }

    [Fact]
    public void Skin_values_switch_alpha_and_outline_and_a_hit_flash_restarts_at_most_twice_a_second()
    {
        // In the SetSkinMeshValue calls below, id 1 addresses the alpha property and id 2 the
        // flash time.
        ZObjectKit.SetIdValue(ZObjectDefine.IdMapSkinMeshValue, 1, ZShaderPropertyDefine.OnAlphaName);
        ZObjectKit.SetIdValue(ZObjectDefine.IdMapSkinMeshValue, 2, ZShaderPropertyDefine.FlashTimeName);
        var id = ZObjectKit.AllocObject("fighter", ZLayerMgr.HeroLayer, null);
        var fighter = ZObjectKit.GetObject(id)!;
        var skin = fighter.ChildTr!.SceneObject.AddComponent<SkinnedMeshRenderer>();
        var shared = new Material(ShaderRegistry.Find(BattleHost.InstancedShaderName)!, "skin");
        skin.SharedMaterial = shared;
        // The renderer was added after the object was allocated, so this has to run once the
        // renderer and its material are in place.
        ZObjectKit.InitSkinMeshRenderer(id);

        fighter.SetSkinMeshValue(1, 0.5f);
        // Fetched after the first change, so this is the copy that the change was written to. The
        // shared material must stay as it was, since other renderers may draw with it.
        var own = skin.Material!;
        Assert.NotSame(shared, own);
        // A value of 0.5 turns alpha on and outline off and lands in z of _AlphaParams. At 1 the
        // two keywords swap and depth writing is on.
        Assert.Equal((true, false), (own.IsKeywordEnabled("_ALPHA"), own.IsKeywordEnabled("_OUTLINE")));
        Assert.Equal(new Vector4(1, 0, 0.5f, 0), own.GetVector("_AlphaParams"));
        fighter.SetSkinMeshValue(1, 1);
        Assert.Equal((false, true, 1f), (own.IsKeywordEnabled("_ALPHA"), own.IsKeywordEnabled("_OUTLINE"), own.GetFloat("__ZWrite")));

        fighter.SetSkinMeshValue(2, 1);
        fighter.SetSkinMeshValue(2, 2);
        // No frame runs between the two calls, so the second falls within half a second of the
        // first and is dropped: the value stays 1, not 2.
        Assert.Equal(1f, own.GetFloat(ZShaderPropertyDefine.FlashTimeName));

        // Pooling the object releases its material copies: the renderer draws the shared one again.
        ZObjectKit.FreeObject(id);
        Assert.False(skin.HasOwnMaterials);
        Assert.Same(shared, skin.SharedMaterial);
    }

    [Fact]
    public void A_pooled_object_taken_again_reuses_its_material_copy_reset_to_the_shared_values()
    {
        var id = ZObjectKit.AllocObject("fighter", ZLayerMgr.HeroLayer, null);
        var fighter = ZObjectKit.GetObject(id)!;
        var body = fighter.ChildTr!.SceneObject.AddComponent<MeshRenderer>();
        var shared = new Material(ShaderRegistry.Find(BattleHost.InstancedShaderName)!, "body") { Color = new Vector4(0.5f, 0.5f, 0.5f, 1) };
        body.SharedMaterial = shared;
        // This first flash gives the renderer its own copy, which the rest of the test follows by
        // reference.
        ZObjectKit.SetObjectMRColor(id, "_Color", 2.4f, 2.4f, 2.4f, 1);
        var own = body.Material!;
        Assert.NotSame(shared, own);

        ZObjectKit.FreeObject(id);
        Assert.Same(shared, body.SharedMaterial);
        var again = ZObjectKit.AllocObject("fighter", ZLayerMgr.HeroLayer, null);
        // The pool hands out the same instance again, which is what lets its renderer find the
        // earlier copy.
        Assert.Same(fighter, ZObjectKit.GetObject(again));

        // The flash of the next life lands on the same copy, which starts from the shared colour again.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ZObjectKit.SetObjectMRColor(again, "_Color", 1, 0, 0, 1);
        // Stored before the assertions, since they may allocate on this thread themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(own, body.Material);
        Assert.Equal(0, allocated);
        Assert.Equal(new Vector4(1, 0, 0, 1), own.Color);
        ZObjectKit.FreeObject(again);
        // After the second free the copy shows the shared grey again, not the red of the flash.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1), body.Material!.Color);

        // Other shared materials in between: fresh copies of those, never the stale ones.
        var other = new Material(shared.Shader, "other");
        body.SharedMaterial = other;
        Assert.NotSame(own, body.Material);
    }

    [Fact]
    public void Key_0_always_feeds_the_character_position_and_table_sync_only_when_asked()
    {
        var characterPos = Shader.PropertyToID("_CharacterPos");
        // Key 0 sets the object's position and also copies it to _CharacterPos, with w at 0.
        _battle.Run("""
            local ob = require 'objectbuffer'
            data = {}
            for i = 1, 84 do data[i] = 0 end
            id = ZObjectKit.AllocObject2("tree", 4, data, nil)
            ob.Begin(1) ob.Record(id, 1) ob.Put(0, 3, 0, 4)
            ZObjectKit.SetFrameData(ob.Pos())
            """);
        Assert.Equal(new Vector4(3, 0, 4, 0), Shader.GetGlobalVector(characterPos));

        // In a batch of several records the last moved object's position is the one left; a record that
        // does not move its object feeds nothing.
        _battle.Run("""
            local ob = require 'objectbuffer'
            other = ZObjectKit.AllocObject("tree", 4, nil)
            ob.Begin(3) ob.Record(other, 1) ob.Put(0, 8, 0, 9) ob.Record(id, 1) ob.Put(0, 1, 0, 2) ob.Record(other, 1) ob.Put(0, 8, 0, 9)
            ZObjectKit.SetFrameData(ob.Pos())
            """);
        // The records set (8, 0, 9), then (1, 0, 2), then (8, 0, 9) once more on an object already
        // there, so the second record is the last real move.
        Assert.Equal(new Vector4(1, 0, 2, 0), Shader.GetGlobalVector(characterPos));
        // Puts the object and the global back to (3, 0, 4), so that the next check can tell
        // whether the table sync left the global alone.
        _battle.Run("""
            local ob = require 'objectbuffer'
            ob.Begin(1) ob.Record(id, 1) ob.Put(0, 3, 0, 4)
            ZObjectKit.SetFrameData(ob.Pos())
            """);

        // Flag bit 0 alone syncs the position without feeding the global.
        _battle.Run("data[1] = 1 data[2], data[3], data[4] = 5, 0, 6 ZObjectKit.SyncFromLua(id)");
        Assert.Equal(new Vector4(3, 0, 4, 0), Shader.GetGlobalVector(characterPos));
        // Bit 20 together with data[75] = true asks for the feed. The slots data[3] and data[4]
        // still hold 0 and 6 from the sync before, hence (7, 0, 6).
        _battle.Run("data[1] = 1 + 2^20 data[2] = 7 data[75] = true ZObjectKit.SyncFromLuaOnce(id)");
        Assert.Equal(new Vector4(7, 0, 6, 0), Shader.GetGlobalVector(characterPos));
        // Untied: later flags are not read any more.
        _battle.Run("data[1] = 1 data[2] = 9");
        _battle.Session.Frames(1);
        Assert.Equal(7, ZObjectKit.GetObject((int)_battle.Number("id"))!.Tr.Position.X);
    }

    [Fact]
    public void The_frame_driver_applies_tables_after_the_scripts_frame_and_skips_that_when_a_listener_failed()
    {
        // The listener raises the position flag and adds 1 to x, so x counts the frames in which
        // it ran to its end.
        _battle.Run("""
            data = {}
            for i = 1, 84 do data[i] = 0 end
            id = ZObjectKit.AllocObject2("tree", 4, data, nil)
            fail = false
            FrameEvents.Update:Add(function()
              if fail then error("listener broke") end
              data[1] = 1
              data[2] = (data[2] or 0) + 1
            end)
            """);
        var tree = ZObjectKit.GetObject((int)_battle.Number("id"))!;
        _battle.Session.Frames(1);
        // Set by the listener in this frame's event and applied by the pass after it.
        Assert.Equal(1, tree.Tr.Position.X);

        // The table is flagged by hand here, so x would become 50 if the pass ran in spite of the
        // error.
        _battle.Run("fail = true data[1] = 1 data[2] = 50");
        _battle.Session.Frames(1);
        Assert.Equal(1, tree.Tr.Position.X);
        _battle.Run("fail = false");
        _battle.Session.Frames(1);
        // The flag and the 50 outlive the skipped pass. The listener then adds 1 before the next
        // pass, which gives 51.
        Assert.Equal(51, tree.Tr.Position.X);
    }

    [Fact]
    public void Rim_light_switches_keywords_and_render_queue_on_the_renderers_own_materials()
    {
        var id = ZObjectKit.AllocObject("fighter", ZLayerMgr.HeroLayer, null);
        var skin = ZObjectKit.GetObject(id)!.ChildTr!.SceneObject.AddComponent<SkinnedMeshRenderer>();
        var shared = new Material(ShaderRegistry.Find(BattleHost.InstancedShaderName)!, "skin");
        skin.SharedMaterial = shared;
        // Passes the id allocated in C# to the script chunks below as a Lua global.
        using (var globals = _battle.State.Globals)
            globals.Set("id", id);

        _battle.Run("ZObjectKit.SetObjectRimLight(id, true, 0.5, 0.2, 1, 2, 3, 4)");
        var own = skin.Material!;
        // Rim light replaces the outline while it is on. The argument 0.5 becomes the alpha of
        // _NewColor and 0.2 that of _ShadowColor.
        Assert.Equal((true, false, 3000, 2f), (own.IsKeywordEnabled("_RIM"), own.IsKeywordEnabled("_OUTLINE"), own.RenderQueue, own.GetFloat("_RimPower")));
        Assert.Equal(new Vector4(1, 1, 1, 0.5f), own.GetVector("_NewColor"));
        Assert.Equal(new Vector4(0, 0, 0, 0.2f), own.GetVector("_ShadowColor"));

        // Switching off has to work on the same copy, so the test keeps using own: the outline
        // returns and the queue goes from 3000 to 2050.
        _battle.Run("ZObjectKit.SetObjectRimLight(id, false, 1, 0, 0, 0, 0, 0) ZObjectKit.SetObjectMRColor(id, '_TintColor', 1, 0, 0, 1)");
        Assert.Equal((false, true, 2050), (own.IsKeywordEnabled("_RIM"), own.IsKeywordEnabled("_OUTLINE"), own.RenderQueue));
        Assert.Equal(new Vector4(1, 0, 0, 1), own.GetVector("_TintColor"));
        // A keyword set on the shared material would show on other renderers that draw with it.
        Assert.False(shared.IsKeywordEnabled("_OUTLINE"));
    }
    [Fact]
    public void A_colour_flash_reaches_every_enabled_renderer_and_allocates_nothing_once_the_materials_are_own()
    {
        var id = ZObjectKit.AllocObject("fighter", ZLayerMgr.HeroLayer, null);
        var body = ZObjectKit.GetObject(id)!.ChildTr!.SceneObject;
        var shared = new Material(ShaderRegistry.Find(BattleHost.InstancedShaderName)!, "body");
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        var mesh = body.AddComponent<MeshRenderer>();
        var off = body.AddComponent<MeshRenderer>();
        skin.SharedMaterial = mesh.SharedMaterial = off.SharedMaterial = shared;
        // A disabled renderer is passed over, so it must not even get a material copy.
        off.Enabled = false;

        // This call makes the copies outside the measured span; the calls in the loop only have to
        // write the colour.
        ZObjectKit.SetObjectMRColor(id, "_TintColor", 1, 0, 0, 1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            ZObjectKit.SetObjectMRColor(id, "_TintColor", 1, i / 100f, 0, 1);
        // The difference is worked out before Assert runs, so allocations of the assertion do not
        // count.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last round has i = 99, so green ends at 99 / 100 = 0.99 on both enabled renderers.
        Assert.Equal(new Vector4(1, 0.99f, 0, 1), skin.Material!.GetVector("_TintColor"));
        Assert.Equal(new Vector4(1, 0.99f, 0, 1), mesh.Material!.GetVector("_TintColor"));
        Assert.False(off.HasOwnMaterials);
    }
}
