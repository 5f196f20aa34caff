/*
 * Runs path, ray and sampling queries from Lua against a small baked ground, and lets an agent
 * walk across it. The constructor bakes the ground before any battle object exists; walls are
 * added later by scripts as obstacles that cut into the baked data. Queries hand results back as
 * flat number tables or extra return values, while the agent's object exchanges its state with the
 * script through one shared table. The navigation data is static and is cleared after each test.
 */
using System.Numerics;
using Assets.Script.Fight.Object;
using Assets.Script.Utils;
using Platform.Engine;
using Platform.Navigation;

namespace Shell.Tests.Fight;

/// <summary>Navigation services and agent-driven objects, from Lua, on a ground with obstacles carved by battle objects.</summary>
[Collection("Engine")]
public sealed class NavigationTests : IDisposable
{
    private readonly BattleHost _battle = new();

    public NavigationTests()
    {
        var ground = new SceneObject("ground");
        var surface = ground.AddComponent<NavMeshSurface>();
        // A box 1 high centred at y -0.5 has its top at y 0, so walkable points lie at height 0,
        // from -10 to 10 in x and z.
        surface.Center = new Vector3(0, -0.5f, 0);
        surface.Size = new Vector3(20, 1, 20);
        Assert.NotNull(NavMesh.BuildFromScene(new NavMeshBuildSettings { CellSize = 0.25f, AgentRadius = 0.5f }));
    }

    public void Dispose()
    {
        NavMesh.SetData(null);
        _battle.Dispose();
    }

    [Fact]
    public void Paths_go_around_an_obstacle_carved_by_a_battle_object()
    {
        // The wall is 1 wide in x and 4 deep in z, right between the two end points. The last
        // argument of each path call is the sample spacing.
        _battle.Run("""
            wall = ZObjectKit.AllocObject("tree", ZLayerMgr.BuildingLayer, 0, 0.5, 0, nil)
            ZObjectKit.AddObstacle(wall, 1, 4, true)
            blocked = tostring(ToolKitsEx.RayCastCheck(-5, 0, 0, 5, 0, 0, -1))
            path = ToolKitsEx.GetNavMeshPathForLua(-5, 0, 0.2, 5, 0, -0.2, -1, 0.5)
            straight = ToolKitsEx.GetNavMeshPathForLua(-5, 0, 5, 5, 0, 5, -1, 3)
            short = ToolKitsEx.GetNavMeshPathForLua(-5, 0, 5, -4, 0, 5, -1, 3)
            """);
        Assert.Equal("true", _battle.Text("blocked"));
        using var path = _battle.Table("path");
        // Three numbers make a point and Lua counts from 1, so point i starts at 3 * i + 1.
        var points = Enumerable.Range(0, path.Length / 3)
            .Select(i => new Vector3((float)path.GetNumber(3 * i + 1), (float)path.GetNumber(3 * i + 2), (float)path.GetNumber(3 * i + 3)))
            .ToArray();
        Assert.True(points.Length > 10);
        Assert.Equal(new Vector3(-5, 0, 0.2f), points[0]);
        // Half the wall's size, 0.5 by 2, bounds the forbidden area. Checking points alone could
        // miss a step that cuts a corner, so the loop below also casts a ray along each step.
        Assert.All(points, p => Assert.False(MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Z) < 2f, "the path crosses the obstacle at " + p));
        for (var i = 1; i < points.Length; i++)
            Assert.False(NavMesh.Raycast(points[i - 1], points[i], out _, NavMesh.AllAreas), "a step of the path is blocked at " + points[i]);

        // A reachable straight line of length 10 sampled every 3: start, three quarter steps, end.
        using var straight = _battle.Table("straight");
        Assert.Equal(15, straight.Length);
        // Five points make 15 numbers. Entries 1, 4 and 13 are the x of the first, second and last
        // point: 10 / 4 = 2.5 puts the second at -2.5.
        Assert.Equal((-5.0, -2.5, 5.0), (straight.GetNumber(1), straight.GetNumber(4), straight.GetNumber(13)));
        using var shortPath = _battle.Table("short");
        // A line of length 1 is shorter than the spacing of 3, so only its two ends remain.
        Assert.Equal(6, shortPath.Length);
    }

    [Fact]
    public void Table_ray_casts_read_and_write_the_navigation_table_and_do_nothing_without_it()
    {
        // The table holds the ray's start in entries 1 to 3 and its end in 4 to 6. The first cast
        // happens before the table is handed over and must return false.
        _battle.Run("""
            nav = { -5, 0, 0, 5, 0, 0 }
            before = tostring(ToolKitsEx.RayCastEx(-1))
            ToolKitsEx.SetNavMeshCacheTable(nav)
            wall = ZObjectKit.AllocObject("tree", 6, 0, 0.5, 0, nil)
            ZObjectKit.AddObstacle(wall, 1, 4, true)
            hit = tostring(ToolKitsEx.RayCastEx(-1))
            sampled, sx, sy, sz = ToolKitsEx.SamplePosition(3, 2, 3, 5, -1)
            sampled = tostring(sampled)
            walk, wx = ToolKitsEx.GetWalkablePosInDirection(-9, 0, 0, 20, 0, 0, 0, 5, -1)
            walk = tostring(walk)
            """);
        Assert.Equal(("false", "true"), (_battle.Text("before"), _battle.Text("hit")));
        using var nav = _battle.Table("nav");
        // The hit replaces the start point: x lands short of the wall's face at -0.5, kept off by
        // about the agent radius. The end point in entry 4 stays 5.
        Assert.InRange(nav.GetNumber(1), -1.2, -0.4);
        Assert.Equal(5, nav.GetNumber(4));
        Assert.Equal(("true", 0.0), (_battle.Text("sampled"), _battle.Number("sy")));
        // The walk finds no position and gives back the starting x, -9.
        Assert.Equal(("false", -9.0), (_battle.Text("walk"), _battle.Number("wx")));
    }

    [Fact]
    public void An_agent_object_walks_to_a_destination_set_in_its_table_and_reports_its_position_back()
    {
        _battle.Run("""
            data = {}
            for i = 1, 84 do data[i] = 0 end
            id = ZObjectKit.AllocObject2("tree", ZLayerMgr.MonsterLayer, -6, 0, -6, data, nil)
            ZObjectKit.AddNavAgent(id)
            """);
        _battle.Session.Frames(1);
        // Entry 1 carries bits that announce which values changed; entry 21 is the speed and 26 to
        // 28 the destination.
        _battle.Run("""
            data[1] = 2^10 + 2^6
            data[21] = 8
            data[26], data[27], data[28] = 6, 0, -6
            """);
        var walker = ZObjectKit.GetObject((int)_battle.Number("id"))!;
        using var data = _battle.Table("data");
        _battle.Loader.Device.RunUntil(() => walker.Tr.Position.X > 5, 10_000);
        _battle.Session.Frames(1);
        Assert.Equal(8, walker.Agent!.Speed);
        // The read-back runs before the scripts' frame: it shows where the agent stood then, at most one step behind.
        Assert.InRange(walker.Tr.Position.X - data.GetNumber(2), 0, 0.3);
        Assert.InRange(walker.Tr.Position.Z - data.GetNumber(4), -0.3, 0.3);

        // A change pending from the script is not overwritten by the read-back.
        _battle.Run("data[1] = 1 data[2] = 42");
        // Entry 1 is still set, so writing the position back now would lose the 42 before it was
        // applied.
        walker.SyncToLua();
        Assert.Equal(42, data.GetNumber(2));
    }

    /// <summary>
    /// 8 / 0.4 = 20 gives 21 steps and 22 points, so an exact multiple still gets one step more. A
    /// spacing of 0 or one longer than the line leaves just the ends.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.4f, 22)]
    [InlineData(20f, 2)]
    public void A_straight_line_has_the_sample_count_of_its_length(float sampleDistance, int points)
    {
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(8, 0, 0);
        var line = sampleDistance == 0 ? ToolKitsEx.GetNavMeshPath(start, end, NavMesh.AllAreas, 0) : ToolKitsEx.SampleLine(start, end, sampleDistance);
        Assert.Equal(points, line.Length);
        Assert.Equal((start, end), (line[0], line[^1]));
    }
}
