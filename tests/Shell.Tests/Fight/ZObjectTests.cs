/*
 * Follows pooled scene objects through allocation, release and reuse, and the parts tied to them:
 * Lua tables, bind points, obstacles and shadows. An id joins a slot in the low 16 bits with a
 * generation above it, and a lookup succeeds only while both match, so ids kept by a script after
 * a release resolve to nothing. Most tests create objects through ZObjectKit, from Lua or
 * directly, and then inspect the C# object behind the id.
 */
using System.Numerics;
using Assets.Script.Fight.Object;
using Platform.Navigation;

namespace Shell.Tests.Fight;

/// <summary>Scene objects allocated, freed, reused and resolved through the object kit from Lua.</summary>
[Collection("Engine")]
public sealed class ZObjectTests : IDisposable
{
    private readonly BattleHost _battle = new();

    public void Dispose() => _battle.Dispose();

    [Fact]
    public void Freed_and_reused_objects_get_new_ids_and_old_ids_stop_resolving()
    {
        // The stale id is used after its slot has been taken again, the case where a lookup by
        // slot alone would reach the wrong object.
        _battle.Run("""
            first = ZObjectKit.AllocObject("hero", ZLayerMgr.HeroLayer, "H1")
            ZObjectKit.SetPosition(first, 1, 2, 3)
            ZObjectKit.FreeObject(first)
            second = ZObjectKit.AllocObject("hero", ZLayerMgr.HeroLayer, "ignored")
            stale = ZObjectKit.GetObject(first)
            local x, y, z = ZObjectKit.GetPosition(first)
            stalePosition = x + y + z
            local qx, qy, qz, qw = ZObjectKit.GetRotation(first)
            staleRotation = table.concat({ qx, qy, qz, qw }, ",")
            staleType = ZObjectKit.AnimationType(first)
            ZObjectKit.FreeObject(first)
            missing = ZObjectKit.AllocObject("no_such_asset", 0, nil)
            """);
        var first = (int)_battle.Number("first");
        var second = (int)_battle.Number("second");
        Assert.NotEqual(first, second);
        // Both ids name the same slot, and only the generation above it differs.
        Assert.Equal(first & 0xFFFF, second & 0xFFFF);
        var reused = ZObjectMgr.Instance.GetObject(second)!;
        // The same scene object came back, keeping its first name; it is placed in its layer again.
        Assert.Equal("H1", reused.Object.Name);
        Assert.Same(_battle.Layer(ZLayerMgr.HeroLayer), reused.Tr.Parent);
        Assert.Null(ZObjectMgr.Instance.GetObject(first));
        // Getters on a stale id give neutral values instead of raising a Lua error: position zero,
        // identity rotation and type -1.
        Assert.Equal((0.0, "0,0,0,1", -1.0), (_battle.Number("stalePosition"), _battle.Text("staleRotation"), _battle.Number("staleType")));
        // An asset that cannot be loaded gives id 0, and the check of the used list below shows
        // that it leaves no object behind.
        Assert.Equal(0, _battle.Number("missing"));
        // Freeing the stale id again did not free the reused object.
        Assert.True(reused.IsUsed);
        Assert.Single(ZObjectMgr.Instance.UsedObjects);
    }

    [Fact]
    public void Ids_keep_the_slot_below_the_generation_which_wraps_after_32766()
    {
        // The counter is static and is raised before each allocation, so it is set one short of
        // the limit before the first object is made.
        ZObject.ObjectUsedCount = ZObject.MaxGeneration - 1;
        var a = ZObjectKit.AllocObject("tree", 0, null);
        var b = ZObjectKit.AllocObject("tree", 0, null);
        Assert.Equal((ZObject.MaxGeneration << 16) | 0, a);
        // After the limit the generation restarts at 1, so b in slot 1 is 65537. A generation of 0
        // in slot 0 would give id 0, which stands for no object.
        Assert.Equal((1 << 16) | 1, b);
        Assert.All(new[] { a, b }, id => Assert.True(id > 0));
        Assert.Equal(1, ZObject.GetIndexFromId(b));
    }

    [Fact]
    public void A_replaced_asset_is_instantiated_and_pooled_under_the_name_asked_for()
    {
        ZObjectKit.SetReplaceRes("hero", "tree");
        var id = ZObjectKit.AllocObject("hero", -1, null);
        var made = ZObjectKit.GetObject(id)!;
        // The object is built from the replacement, but Res keeps the requested name. The pool
        // goes by Res, so the next request for hero gets the same object back.
        Assert.Equal(("Tree", "hero"), (made.Object.Name, made.Res));
        // A negative layer leaves the object where it was made.
        Assert.Null(made.Tr.Parent);
        ZObjectKit.FreeObject(id);
        var again = ZObjectKit.AllocObject("hero", -1, null);
        Assert.Same(made, ZObjectKit.GetObject(again));
    }

    [Fact]
    public void Freeing_an_object_frees_its_2d_bind_points_and_unties_its_table()
    {
        // Asking for Weapon a second time must return the existing point and not a second one.
        _battle.Run("""
            data = { 0 }
            id = ZObjectKit.AllocObject2("hero", 3, data, nil)
            p1 = ZObjectKit.Add2dBindPoint(id, "Weapon")
            p2 = ZObjectKit.Add2dBindPoint(id, "Head")
            p3 = ZObjectKit.Add2dBindPoint(id, "Extra")
            again = ZObjectKit.Add2dBindPoint(id, "Weapon")
            """);
        var id = (int)_battle.Number("id");
        var owner = ZObjectKit.GetObject(id)!;
        var weapon = ZObjectKit.GetObject((int)_battle.Number("p1"))!;
        Assert.Equal(_battle.Number("p1"), _battle.Number("again"));
        // A bind point wraps the child already present under the hero, so no new scene object is
        // made for it.
        Assert.Same(owner.Tr.GetChild(1), weapon.Tr);
        Assert.Equal("Head", ZObjectKit.GetObject((int)_battle.Number("p2"))!.Tr.Name);
        Assert.Equal(4, owner.D2InfoCapacity);

        // Each frame the 2D bind points face the camera.
        _battle.Session.Frames(1);
        Assert.Equal(_battle.Camera.Transform.EulerAngles.X, weapon.Tr.EulerAngles.X, 3);

        ZObjectKit.FreeObject(id);
        Assert.Null(owner.LuaData);
        // The three bind points count as used objects too, so an empty list shows that they were
        // released with their owner.
        Assert.Empty(ZObjectMgr.Instance.UsedObjects);
        _battle.Run("reused = ZObjectKit.AllocObject('hero', 3, nil)");
        // The pooled object comes back without a table, so the new user does not write into the
        // old one.
        Assert.Null(ZObjectKit.GetObject((int)_battle.Number("reused"))!.LuaData);
    }

    [Fact]
    public void A_respawn_ties_its_table_through_the_table_object_its_freed_predecessor_let_go()
    {
        _battle.Run("""
            grunt, runner = {}, {}
            first = ZObjectKit.AllocObject2("hero", 3, grunt, nil)
            """);
        // This reference is kept across the release so that the respawn can be compared with it.
        var tie = ZObjectKit.GetObject((int)_battle.Number("first"))!.LuaData!;
        _battle.Run("""
            ZObjectKit.FreeObject(first)
            second = ZObjectKit.AllocObject2("hero", 3, 1, 0, 2, runner, nil)
            """);
        var respawned = ZObjectKit.GetObject((int)_battle.Number("second"))!;
        // The table object is recycled together with its slot, so code that holds on to LuaData
        // after a release would end up writing to the next owner's table.
        Assert.Same(tie, respawned.LuaData);
        // It stands for the new table: what the object writes back reaches the runner, not the grunt.
        respawned.LuaData!.Set(2, 7.0);
        // grunt[2] was never set and is nil, so it is turned into 0 for the numeric check.
        _battle.Run("runnerValue, gruntValue = runner[2], grunt[2] or 0");
        Assert.Equal((7.0, 0.0), (_battle.Number("runnerValue"), _battle.Number("gruntValue")));
    }

    [Fact]
    public void Bind_points_are_found_below_the_object_and_a_missing_one_is_searched_again()
    {
        ZObjectKit.SetIdValue(ZObjectDefine.IdMapBindData, 1, "Hand");
        ZObjectKit.SetIdValue(ZObjectDefine.IdMapBindData, 2, "Ghost");
        // The two flags become strings because the test reads them back as text.
        _battle.Run("""
            id = ZObjectKit.AllocObject("hero", 4, 10, 0, 0, nil)
            found, px, py, pz = ZObjectKit.GetBindInfo2(id, 1)
            missing, mx = ZObjectKit.GetBindInfo2(id, 2)
            found, missing = tostring(found), tostring(missing)
            """);
        Assert.Equal(("true", "false"), (_battle.Text("found"), _battle.Text("missing")));
        // The hero stands at x 10, and the Hand point lies 0.5 along x and 1 up from it, giving
        // 10.5 and 1. A point that is not found reports 0.
        Assert.Equal((10.5, 1.0), (_battle.Number("px"), _battle.Number("py")));
        Assert.Equal(0.0, _battle.Number("mx"));

        var hero = ZObjectKit.GetObject((int)_battle.Number("id"))!;
        new Platform.Engine.SceneObject("Ghost").Transform.SetParent(hero.Tr, false);
        // The earlier miss for Ghost was not remembered, so a child added later is found.
        Assert.True(ZObjectKit.GetBindInfo(hero.Id, 2, out _, out _));
        ZObjectKit.SetBindPointVisible(hero.Id, 1, false);
        // Hand sits two levels down, so the search goes deeper than the direct children.
        Assert.False(hero.Tr.GetChild(0).GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_obstacle_keeps_its_first_shape_and_carving_and_changes_only_its_size()
    {
        var id = ZObjectKit.AllocObject("tree", 6, null);
        Assert.True(ZObjectKit.AddObstacle(id, 2, 3, true));
        var obstacle = ZObjectKit.GetObject(id)!.Obstacle!;
        // The shape is changed by hand and the obstacle switched off, so that the second
        // AddObstacle shows what it leaves alone and what it resets.
        obstacle.Shape = NavMeshObstacleShape.Capsule;
        ZObjectKit.SetObstacleEnable(id, false);
        Assert.True(ZObjectKit.AddObstacle(id, 4, 5, false));
        // Only x and z follow the arguments, with height 1. Carving stays true although false was
        // passed, and the obstacle is enabled again.
        Assert.Equal((NavMeshObstacleShape.Capsule, true, new Vector3(4, 1, 5), true),
            (obstacle.Shape, obstacle.Carving, obstacle.Size, obstacle.Enabled));
        // No object has this id, so no obstacle is added and the call returns false.
        Assert.False(ZObjectKit.AddObstacle(id + 1, 1, 1, true));
    }

    [Fact]
    public void A_simple_shadow_is_made_once_and_only_known_types_change_it()
    {
        ZObjectKit.SetIdValue(ZObjectDefine.IdMapDrawMesh, 7, "tree");
        var id = ZObjectKit.AllocObject("hero", 4, null);
        var hero = ZObjectKit.GetObject(id)!;
        ZObjectKit.ShowSimpleShadow(id, 7, 3);
        // Type 3 is not known, so the hero still has just its own two children.
        Assert.Equal(2, hero.Tr.ChildCount);
        ZObjectKit.ShowSimpleShadow(id, 7, 1);
        ZObjectKit.ShowSimpleShadow(id, 7, 1);
        // Two calls with type 1 add one child between them; the second call reuses the first
        // shadow.
        Assert.Equal(3, hero.Tr.ChildCount);
        var shadow = hero.Tr.GetChild(2);
        Assert.Equal(("tree", true), (shadow.Name, shadow.SceneObject.ActiveSelf));
        ZObjectKit.ShowSimpleShadow(id, 7, -1);
        // Type -1 hides the shadow and keeps its object.
        Assert.False(shadow.SceneObject.ActiveSelf);
    }
}
