/*
 * Covers instanced objects from allocation through ZObjectKit to the draws recorded by the
 * backend. Objects with the same mesh and material share a group, and each frame the manager draws
 * a group in batches of at most 1023. An id carries a reusable slot in its low 16 bits, and the
 * bits above change on reuse, which is how an old id is told from a new one.
 */
using System.Numerics;
using Assets.Script.Fight.Object;
using Platform.Engine;
using Platform.Rendering;

namespace Shell.Tests.Fight;

/// <summary>Instanced decorations made from Lua and drawn by the frame driver on the recording backend.</summary>
[Collection("Engine")]
public sealed class YObjectTests : IDisposable
{
    private readonly BattleHost _battle = new();

    /// <summary>
    /// xUnit runs this before each test, so every frame below has a camera in the scene.
    /// </summary>
    public YObjectTests()
    {
        var holder = new SceneObject("WorldCamera");
        holder.Transform.Position = new Vector3(0, 0, -10);
        holder.AddComponent<Camera>();
    }

    public void Dispose()
    {
        // The switch is static and one test turns it off, so it is set back for the tests that
        // follow.
        Graphics.InstancingEnabled = true;
        _battle.Dispose();
    }

    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(1023, new[] { 1023 })]
    [InlineData(1500, new[] { 1023, 477 })]
    [InlineData(2047, new[] { 1023, 1023, 1 })]
    public void A_group_is_drawn_in_ceil_n_over_1023_instanced_batches(int count, int[] batches)
    {
        // The script is joined from two raw strings so that the count becomes the upper bound of
        // the loop.
        _battle.Run("""
            ids = {}
            for i = 1, 
            """ + count + """
             do
              ids[i] = ZObjectKit.AllocYObject("quad", "grass_mat", { "_Height", "_Sway" })
              ZObjectKit.SetYPosition(ids[i], i, 0, 0)
              ZObjectKit.SetYValue(ids[i], 0, i * 2)
            end
            """);
        _battle.Session.Frames(1);

        var draws = _battle.Session.Backend.WorldDraws.Where(d => d.Material == "grass_mat").ToArray();
        Assert.Equal(batches, draws.Select(d => d.InstanceCount));
        Assert.All(draws, d => Assert.True(d.Instanced));
        Assert.Equal(batches.Length, YObjectMgr.Instance.BatchesLastUpdate);
        var last = draws[^1];
        var n = batches[^1];
        // The last element of the last batch must be the last object made, so order holds across
        // batches. For 1500 it is element 476 of the second batch, at x 1500 with _Height 3000.
        Assert.Equal(Matrix4x4.CreateTranslation(count, 0, 0), last.Element(n - 1).Transform);
        Assert.Equal(count * 2, last.Element(n - 1).Values["_Height"].X);
    }

    [Fact]
    public void Without_instancing_each_record_is_drawn_once_with_the_plain_material()
    {
        // With instancing off, three records cost three draws, where one batch would otherwise
        // hold them.
        Graphics.InstancingEnabled = false;
        for (var i = 0; i < 3; i++)
            ZObjectKit.AllocYObject("quad", "grass_mat", ["_Height"]);
        _battle.Session.Frames(1);
        var draws = _battle.Session.Backend.WorldDraws.Where(d => d.Material == "grass_mat").ToArray();
        Assert.Equal(3, draws.Length);
        Assert.All(draws, d => Assert.False(d.Instanced));
    }

    [Fact]
    public void Groups_and_records_move_between_use_and_free_lists_and_stale_ids_do_nothing()
    {
        var manager = YObjectMgr.Instance;
        var first = ZObjectKit.AllocYObject("quad", "grass_mat", ["a", "b"]);
        var group = manager.GroupOf(first)!;
        Assert.True(YObject.IsYObject(first));
        ZObjectKit.FreeYObject(first);
        // The group held only this object, so freeing it also takes the group out of use.
        Assert.Equal(0, manager.UsedGroupCount);

        // Another mesh and material reuse the freed group under a new mapping; the material keeps its first value names.
        var second = ZObjectKit.AllocYObject("missing_mesh", "grass_mat", ["c"]);
        Assert.Same(group, manager.GroupOf(second));
        Assert.Equal("missing_mesh", group.MeshName);
        Assert.Equal(["a", "b"], manager.MaterialOf("grass_mat")!.ValueNames);
        // Same slot, different id: the low 16 bits match while the whole numbers differ.
        Assert.Equal(first & 0xFFFF, second & 0xFFFF);
        Assert.NotEqual(first, second);
        // The old id points at a slot in use again, so freeing it must leave the new object in its
        // group.
        ZObjectKit.FreeYObject(first);
        Assert.Same(group, manager.GroupOf(second));

        // A missing mesh is remembered: its group stays allocated and is not drawn.
        _battle.Session.Frames(1);
        Assert.Equal(0, manager.BatchesLastUpdate);
    }

    [Fact]
    public void A_quarter_turn_about_the_vertical_axis_turns_forward_into_right()
    {
        var record = new YObject(0);
        record.SetEulerAngle(new Vector3(0, 90, 0));
        record.SetPosition(new Vector3(5, 0, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, record.GetMatrix());
        // The rotated forward vector is (1, 0, 0), and the position adds 5 to x, giving 6; this
        // also shows that rotation is applied before translation.
        Assert.Equal(6, forward.X, 4);
        Assert.Equal(0, forward.Z, 4);
    }

    [Fact]
    public void An_allocation_past_the_id_range_is_refused_instead_of_aliasing_an_earlier_slot()
    {
        var manager = YObjectMgr.Instance;
        var ids = new HashSet<int>();
        for (var i = 0; i < YObjectMgr.MaxObjectCount; i++)
            ids.Add(manager.AllocObject("quad", "grass_mat", null));
        // The set drops duplicates, so a full count proves that no two live objects share an id.
        Assert.Equal(YObjectMgr.MaxObjectCount, ids.Count);
        // Every slot is taken, so the next request returns 0 and logs one line.
        Assert.Equal(0, manager.AllocObject("quad", "grass_mat", null));
        Assert.Single(_battle.Capture.LinesWith("YObjectMgr full:65536"));
    }
}
