/*
 * Exercises the manager of instanced mesh copies through Lua scripts and, where the script has no
 * say, straight from C#. A copy is added under an id from the id map and gets a handle that packs
 * id, batch and slot; the same handle later moves or removes it. Position changes wait in the
 * batch until a frame runs, so a test that reads matrices or draws must step the session first.
 * The tests share the manager and the id map through static instances, so the constructor
 * registers id 7 anew and the host is disposed after each test.
 */
using System.Numerics;
using Assets.Script.Fight.Common;
using Assets.Script.Fight.Manager;
using Assets.Script.Fight.Object;
using Platform.Rendering;

namespace Shell.Tests.Fight;

/// <summary>Drawn meshes from Lua: handle layout, slot reuse, batches of 1023 drawn instanced, bad handles and ids.</summary>
[Collection("Engine")]
public sealed class DrawMeshMgrTests : IDisposable
{
    private readonly BattleHost _host = new();

    public DrawMeshMgrTests()
    {
        // Adding under an id needs an entry in this map: id 254, which has none, gets -1 below.
        ZIdMapMgr.Instance.SetValue(ZObjectDefine.IdMapDrawMesh, 7, "quad");
        new Platform.Engine.SceneObject("WorldCamera").AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    private double Number(string global) => _host.Number(global);

    [Fact]
    public void Handles_hold_id_batch_and_slot_and_a_full_batch_starts_the_next()
    {
        // Adds 1 to 1023 fill slots 0 to 1022 of batch 0, and add 1024 opens batch 1. The sixth
        // handle therefore names slot 5, which is removed twice before the next add.
        _host.Run("""
            local mgr = DrawMeshMgr.Instance
            handles = {}
            for i = 1, 1024 do handles[i] = mgr:AddDraw(7, i, 0, 0, "quad", "grass_mat") end
            first, last = handles[1], handles[1024]
            mgr:RemoveDraw(handles[6])
            mgr:RemoveDraw(handles[6])
            reused = mgr:AddDraw(7, 0, 0, 0, "quad", "grass_mat")
            outside = mgr:AddDraw(254, 0, 0, 0, "quad", "grass_mat")
            """);
        Assert.Equal(7 << 24, Number("first"));
        // Id in bits 24 to 31, batch in bits 16 to 23, slot in the low 16: the 1024th copy is
        // batch 1, slot 0.
        Assert.Equal((7 << 24) | (1 << 16), Number("last"));
        // The freed slot 5 is the lowest free one; the double remove was refused and counted nothing.
        Assert.Equal((7 << 24) | 5, Number("reused"));
        var batches = DrawMeshMgr.Instance.Batches(7);
        // One remove and one reuse bring the first batch back to 1023. Had the second remove been
        // counted, it would show 1022.
        Assert.Equal([1023, 1], batches.Select(b => b.Count));
        Assert.Contains("ZMesh.RemovePosBuff: no copy in slot 5", _host.Capture.Text);
        // The refusal value cannot be mistaken for a handle: read as one, -1 would have slot
        // 65535, far past the last slot, 1022.
        Assert.Equal(-1.0, Number("outside"));

        // Ids from 128 on make negative handles, which still split into their parts.
        ZIdMapMgr.Instance.SetValue(ZObjectDefine.IdMapDrawMesh, 200, "quad");
        _host.Run("""
            high = DrawMeshMgr.Instance:AddDraw(200, 1, 2, 3, "quad", "grass_mat")
            DrawMeshMgr.Instance:SetPosBuff(high, 4, 5, 6)
            """);
        var high = (int)Number("high");
        // 200 << 24 is 3355443200, which does not fit a signed 32-bit integer and wraps to
        // -939524096. Callers must not test a handle's sign to find a failed add.
        Assert.True(high < 0);
        Assert.Equal((200, 0, 0), DrawMeshMgr.SplitHandle(high));
        Assert.Equal(new Vector3(4, 5, 6), DrawMeshMgr.Instance.Batches(200)[0].GetPosition(0));
        _host.Run("DrawMeshMgr.Instance:RemoveDraw(high)");
        Assert.Equal(0, DrawMeshMgr.Instance.Batches(200)[0].Count);
    }

    [Fact]
    public void Batches_draw_instanced_with_slots_lifted_apart_and_free_slots_out_of_view()
    {
        // 1030 copies are 1023 in the first batch and 7 in the second, so slot 7 is the first free
        // slot there.
        _host.Run("""
            local mgr = DrawMeshMgr.Instance
            for i = 1, 1030 do mgr:AddDraw(7, 2, 1, 3, "quad", "grass_mat") end
            """);
        _host.Session.Frames(1);

        var draws = _host.Session.Backend.WorldDraws.Where(d => d.Mesh == "quad").ToList();
        Assert.Equal(2, draws.Count);
        Assert.All(draws, d => Assert.True(d.Instanced));
        // The second batch also draws the full count with only 7 slots in use, which is why its
        // free slots must be parked at FreeHeight.
        Assert.All(draws, d => Assert.Equal(ZMesh.MaxCount, d.InstanceCount));
        var first = DrawMeshMgr.Instance.Batches(7)[0].Matrices;
        Assert.Equal(new Vector3(2, 1, 3), first[0].Translation);
        // Copies at the same position differ in height by slot: slot 0 stays at y 1, slot 1 sits
        // one SlotLift higher.
        Assert.Equal(1f + ZMesh.SlotLift, first[1].Translation.Y, 6);
        var second = DrawMeshMgr.Instance.Batches(7)[1].Matrices;
        Assert.Equal(ZMesh.FreeHeight, second[7].Translation.Y);

        // Refused instanced draws fall back to one draw per used slot.
        Graphics.FailInstancedDraws = true;
        // The flag is static, so it is put back even when the assertion fails; otherwise later
        // tests would draw without instancing.
        try
        {
            _host.Session.Frames(1);
            Assert.Equal(1030, _host.Session.Backend.WorldDraws.Count(d => d.Mesh == "quad" && !d.Instanced));
        }
        finally
        {
            Graphics.FailInstancedDraws = false;
        }
    }

    [Fact]
    public void Without_a_mesh_name_the_batch_draws_the_mesh_and_material_of_the_scene_object_that_id_map_five_names()
    {
        // With empty mesh and material names the mapped name decides what is drawn: "marker" leads
        // to an object, the other name to nothing, so its add returns -1.
        ZIdMapMgr.Instance.SetValue(ZObjectDefine.IdMapDrawMesh, 9, "marker");
        ZIdMapMgr.Instance.SetValue(ZObjectDefine.IdMapDrawMesh, 10, "no_such_object");
        _host.Run("""
            local mgr = DrawMeshMgr.Instance
            first = mgr:AddDraw(9, 1, 2, 3, "", "")
            second = mgr:AddDraw(9, 4, 5, 6, "", "")
            missing = mgr:AddDraw(10, 0, 0, 0, "", "")
            """);
        Assert.Equal(((9, 0, 0), (9, 0, 1)), (DrawMeshMgr.SplitHandle((int)Number("first")), DrawMeshMgr.SplitHandle((int)Number("second"))));
        Assert.Equal(-1.0, Number("missing"));
        Assert.Contains("DrawMeshMgr.AddDraw: id 10 has no mesh or material to draw", _host.Capture.Text);
        // The object was made only to take its mesh and material from: none is left in the scene.
        Assert.Null(Platform.Engine.SceneObject.Find("Marker"));

        _host.Session.Frames(1);
        // A built-in shape's material (the skinning shader) instances: one draw of every slot, the used ones first.
        var draw = Assert.Single(_host.Session.Backend.WorldDraws, d => d.Mesh == "Cube" && d.Camera == "WorldCamera");
        Assert.Equal(("Default-Primitive", true, ZMesh.MaxCount), (draw.Material, draw.Instanced, draw.InstanceCount));
        // The slot lift is added to the requested height of the second copy, 5, and leaves x and z
        // alone.
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5 + ZMesh.SlotLift, 6)], draw.Elements().Take(2).Select(e => e.Transform.Translation));
        var batch = Assert.Single(DrawMeshMgr.Instance.Batches(9));
        Assert.True(batch.Material!.EnableInstancing);
    }

    [Fact]
    public void More_changes_than_slots_in_one_frame_are_applied_in_turn_and_the_last_position_wins()
    {
        // The last call aims at slot 1023, one past the end of the batch, and must leave the copy
        // in slot 0 where it is.
        _host.Run("""
            local mgr = DrawMeshMgr.Instance
            handle = mgr:AddDraw(7, 0, 0, 0, "quad", "grass_mat")
            for i = 1, 3000 do mgr:SetPosBuff(handle, i, 0, 0) end
            mgr:SetPosBuff(handle + 1023, 9, 9, 9)
            """);
        var batch = DrawMeshMgr.Instance.Batches(7)[0];
        // 3000 moves were asked for before any frame ran, yet the list of pending changes stays
        // within one batch's size.
        Assert.True(batch.ChangeCount <= ZMesh.MaxCount);
        _host.Session.Frames(1);
        Assert.Equal(new Vector3(3000, 0, 0), batch.Matrices[0].Translation);
        Assert.Equal(0, batch.ChangeCount);
    }

    [Fact]
    public void Without_id_map_five_or_past_the_batch_bits_nothing_is_added()
    {
        // Drops the entry for id 7 that the constructor made. Handle 123 splits into id 0, batch
        // 0, slot 123, where nothing was ever added.
        ZIdMapMgr.Instance.Clear();
        _host.Run("""
            empty = DrawMeshMgr.Instance:AddDraw(7, 0, 0, 0, "quad", "grass_mat")
            DrawMeshMgr.Instance:RemoveDraw(123)
            DrawMeshMgr.Instance:SetPosBuff(123, 1, 1, 1)
            """);
        Assert.Equal(-1.0, Number("empty"));
        Assert.Contains("DrawMeshMgr.AddDraw: id map 5 is empty", _host.Capture.Text);

        ZIdMapMgr.Instance.SetValue(ZObjectDefine.IdMapDrawMesh, 7, "quad");
        var manager = DrawMeshMgr.Instance;
        var last = 0;
        // 256 batches of 1023 are 261888 adds, so the last handle is batch 255, slot 1022.
        for (var i = 0; i < DrawMeshMgr.MaxBatchesPerId * ZMesh.MaxCount; i++)
            last = manager.AddDraw(7, 0, 0, 0, "quad", "grass_mat");
        Assert.Equal((7, 255, 1022), DrawMeshMgr.SplitHandle(last));
        // A batch number of 256 needs a ninth bit and would spill into the id part of the handle,
        // so the add is refused instead.
        Assert.Equal(-1, manager.AddDraw(7, 0, 0, 0, "quad", "grass_mat"));
        Assert.Contains("has 256 full batches", _host.Capture.Text);

        manager.Clear();
        Assert.Empty(manager.Batches(7));
    }
}
