/*
 * Tests the static NavMesh queries on scenes whose answers can be worked out by hand. A test lays
 * ground and walls, calls NavScene.Build, then asks for paths, nearest points or ray casts; carved
 * boxes are added after the build and change the mesh in place. Raycast returns true when
 * something blocks the line and false when the end is reached. CalculatePath also returns true for
 * a partial path, so its status has to be read as well. Unless a test builds with radius 0,
 * walkable edges lie 0.5 inside the ground and 0.5 off walls.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Navigation;

namespace Platform.Tests.Navigation;

[Collection("Engine")]
public sealed class NavMeshQueryTests
{
    [Fact]
    public void A_path_goes_around_a_wall_and_keeps_the_agent_radius_off_it()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        // A wall across the middle, open only past z = 6.
        NavScene.Wall(new Vector2(-0.5f, -10f), new Vector2(0.5f, 6f));
        NavScene.Build();
        // The caller owns the path object and the query fills it, so one instance can serve
        // several queries.
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount >= 3, "a path around the wall turns at least once");
        Assert.Equal(new Vector3(-5, 0, 0), path.Corners[0]);
        Assert.Equal(new Vector3(5, 0, 0), path.Corners[^1]);
        // Checks points along the legs too, since a leg could cut through the wall while its
        // corners stay clear of it.
        foreach (var point in NavScene.Along(path.Corners))
            Assert.True(NavScene.DistanceToRectangle(point, new Vector2(-0.5f, -10f), new Vector2(0.5f, 6f)) >= 0.45f, "too near the wall at " + point);
        // The shortest way round passes the wall's end at z = 6 plus the radius: about 2 × √(5² + 6.5²) ≈ 16.4.
        Assert.InRange(path.Length, 16f, 17.5f);
    }

    [Fact]
    public void No_path_crosses_a_carved_box_and_lifting_the_carving_opens_the_straight_line()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        NavScene.Build();
        // Added after the build, and the queries below see it without a new build or a frame.
        var box = NavScene.CarvedBox(Vector2.Zero, new Vector2(2, 2));
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0.2f), new Vector3(5, 0, -0.2f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount >= 3);
        foreach (var point in NavScene.Along(path.Corners))
            Assert.True(NavScene.DistanceToRectangle(point, new Vector2(-1, -1), new Vector2(1, 1)) >= 0.45f, "the path enters the carved box at " + point);
        Assert.True(NavMesh.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out _, NavMesh.AllAreas));

        // Disabling the box gives its ground back at once: the path shrinks to its start and end,
        // and the same ray gets through.
        box.Enabled = false;
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0.2f), new Vector3(5, 0, -0.2f), NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);
        Assert.False(NavMesh.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out _, NavMesh.AllAreas));

        // Moving a carving box carves it where it now stands, and only there.
        box.Enabled = true;
        box.Transform.Position = new Vector3(0, 0.5f, 5);
        // Switching the box on or off showed without a frame; its new position is picked up when a
        // frame runs.
        session.Frames(1);
        Assert.False(NavMesh.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out _, NavMesh.AllAreas));
        Assert.True(NavMesh.Raycast(new Vector3(-5, 0, 5), new Vector3(5, 0, 5), out _, NavMesh.AllAreas));
    }

    [Fact]
    public void A_corridor_closed_by_a_carved_box_gives_a_partial_path_that_stops_before_it()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        // The walls leave a corridor 3 wide, from z = -1.5 to 1.5. The box is 3.5 deep and so
        // overlaps both walls, leaving no gap to slip through.
        NavScene.Wall(new Vector2(-10, 1.5f), new Vector2(10, 10));
        NavScene.Wall(new Vector2(-10, -10), new Vector2(10, -1.5f));
        NavScene.Build();
        NavScene.CarvedBox(Vector2.Zero, new Vector2(1, 3.5f), yawDegrees: 0);
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // The box's near face is at x = -0.5, which with the radius puts the last reachable point
        // at about -1.
        Assert.InRange(path.Corners[^1].X, -1.6f, -0.9f);
        foreach (var point in NavScene.Along(path.Corners))
            Assert.True(point.X < -0.5f, "the partial path passes the box at " + point);
    }

    [Fact]
    public void A_turned_carved_box_carves_its_turned_footprint()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        // With radius 0 the carved hole ends at the box's own sides, so the hit position shows the
        // footprint directly.
        NavScene.Build(agentRadius: 0);
        // A 6 × 0.5 plank turned 90°: it now lies along z and closes x = 0 between z = -3 and 3.
        NavScene.CarvedBox(Vector2.Zero, new Vector2(6, 0.5f), yawDegrees: 90);

        Assert.True(NavMesh.Raycast(new Vector3(-2, 0, 2.5f), new Vector3(2, 0, 2.5f), out var hit, NavMesh.AllAreas));
        // Half the plank's thickness of 0.5 puts its side at x = -0.25. Without the turn the plank
        // would cover z from -0.25 to 0.25, and a ray at z = 2.5 would miss it.
        Assert.InRange(hit.Position.X, -0.3f, -0.2f);
        Assert.False(NavMesh.Raycast(new Vector3(-2, 0, 3.5f), new Vector3(2, 0, 3.5f), out _, NavMesh.AllAreas));
    }

    /// <summary>
    /// The rows show the limits by number. A point 3 above the ground is found within 5 but not
    /// within 2. From x = -0.1 inside the wall, the walkable edge at -1 is 0.9 away and the one at
    /// 1 is 1.1 away, so the left one wins. The mask 1 &lt;&lt; 3 admits area 3 alone, so the
    /// ground below is passed over for the platform, which starts at x = 2 and is walkable from
    /// 2.5.
    /// </summary>
    public static TheoryData<string, Vector3, float, int, bool, Vector3> SampleCases() => new()
    {
        // name, source, max distance, area mask, found, expected point
        { "above the ground", new Vector3(2, 3, -4), 5f, NavMesh.AllAreas, true, new Vector3(2, 0, -4) },
        { "too far above", new Vector3(2, 3, -4), 2f, NavMesh.AllAreas, false, default },
        { "beside the ground: nearest edge point, the radius in", new Vector3(13, 0, 0), 5f, NavMesh.AllAreas, true, new Vector3(9.5f, 0, 0) },
        { "inside the wall: to its nearer side", new Vector3(-0.1f, 0, -5), 2f, NavMesh.AllAreas, true, new Vector3(-1f, 0, -5) },
        { "only the raised area, the radius in from its ledge", new Vector3(-7, 0, 7), 20f, 1 << 3, true, new Vector3(2.5f, 1, 7) },
        { "no area in the mask", new Vector3(0, 0, 0), 50f, 1 << 9, false, default },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void Sampling_finds_the_nearest_mesh_point_within_the_distance(string name, Vector3 source, float maxDistance, int areaMask, bool found, Vector3 expected)
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        NavScene.Wall(new Vector2(-0.5f, -10f), new Vector2(0.5f, -3f));
        // A raised platform of area 3 from (2, 2) to (8, 8), one unit up.
        NavScene.Ground(size: 6, area: 3, centre: new Vector3(5, 1, 5), name: "platform");
        NavScene.Build();

        Assert.Equal(found, NavMesh.SamplePosition(source, out var hit, maxDistance, areaMask));
        Assert.Equal(found, hit.Hit);
        // Rows that expect no hit carry a default point, which is not compared.
        if (found)
            Assert.True(Vector3.Distance(expected, hit.Position) < 0.01f, name + ": got " + hit.Position);
    }

    [Fact]
    public void Ray_casts_stop_at_walls_edges_and_steps_and_report_the_edge()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        NavScene.Wall(new Vector2(-0.5f, -10f), new Vector2(0.5f, 6f));
        NavScene.Ground(size: 4, centre: new Vector3(-6, 2, -6), name: "ledge");
        NavScene.Build();

        Assert.True(NavMesh.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out var wall, NavMesh.AllAreas));
        // The wall's face at -0.5 less the radius gives -1, which is 4 units from the start at -5.
        // The normal points back toward the side the ray came from.
        Assert.InRange(wall.Position.X, -1.01f, -0.99f);
        Assert.Equal(0f, wall.Position.Z, 3);
        Assert.Equal(new Vector3(-1, 0, 0), wall.Normal);
        Assert.Equal(4f, wall.Distance, 1);

        // The wall ends at z = 6 and its margin at 6.5, so a ray from z = 7 to 8 passes. With no
        // hit, the position is the end of the ray.
        Assert.False(NavMesh.Raycast(new Vector3(-5, 0, 7), new Vector3(5, 0, 8), out var clear, NavMesh.AllAreas));
        Assert.False(clear.Hit);
        Assert.Equal(new Vector3(5, 0, 8), clear.Position);

        Assert.True(NavMesh.Raycast(new Vector3(3, 0, 8), new Vector3(3, 0, 30), out var edge, NavMesh.AllAreas));
        // The ground ends at z = 10, so the walkable edge is at 9.5, and the normal points back
        // onto the mesh.
        Assert.InRange(edge.Position.Z, 9.4f, 9.5f);
        Assert.Equal(new Vector3(0, 0, -1), edge.Normal);

        // The ledge (z from -8 to -4) stands 2 up, far more than an agent climbs: the ray stops the radius short of its foot.
        Assert.True(NavMesh.Raycast(new Vector3(-6, 0, 0), new Vector3(-6, 0, -6), out var step, NavMesh.AllAreas));
        Assert.InRange(step.Position.Z, -3.51f, -3.49f);

        // A source off the mesh stops at once.
        Assert.True(NavMesh.Raycast(new Vector3(0, 0, 0), new Vector3(5, 0, 0), out var inside, NavMesh.AllAreas));
        Assert.Equal(new Vector3(0, 0, 0), inside.Position);
    }

    [Fact]
    public void Paths_keep_to_the_areas_of_their_mask()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        // A band of area 4 across the ground, z from -2 to 2 over the whole width: the only way across.
        var band = new SceneObject("band");
        // The box below has its top at local height 0, so this lift sets the band's top just above
        // the ground's; without it both would lie at the same height.
        band.Transform.Position = new Vector3(0, 0.001f, 0);
        var surface = band.AddComponent<NavMeshSurface>();
        surface.Center = new Vector3(0, -0.5f, 0);
        surface.Size = new Vector3(20, 1, 4);
        surface.Area = 4;
        NavScene.Build();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -6), new Vector3(0, 0, 6), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);

        // The mask holds each area but 4, so the path runs up to the band and ends there as
        // partial.
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -6), new Vector3(0, 0, 6), ~(1 << 4), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(path.Corners[^1].Z < -2f);

        // With area 4 alone allowed, the start itself is on forbidden ground, and the result is an
        // invalid path, not a partial one.
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, -6), new Vector3(0, 0, 6), 1 << 4, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, -6), new Vector3(40, 0, 6), NavMesh.AllAreas, path));
    }

    [Fact]
    public void A_turned_ground_box_is_walkable_only_under_its_turned_top()
    {
        using var session = new HeadlessSession();
        // A 10 × 10 square turned 45°: a diamond reaching about 7.07 along each axis, with empty corners.
        var ground = NavScene.Ground(size: 10);
        // Turned before the build, so that the bake works from the rotated box.
        ground.Transform.EulerAngles = new Vector3(0, 45, 0);
        NavScene.Build(agentRadius: 0);

        // A point 6.5 out lies inside the diamond's tip at 7.07; the unturned square would end at
        // 5.
        Assert.True(NavMesh.SamplePosition(new Vector3(6.5f, 0, 0), out var tip, 0.01f, NavMesh.AllAreas));
        Assert.Equal(0f, tip.Position.Y, 4);
        // The diamond's side is the line x + z = 7.07. The point (4.5, 4.5) is (9 - 7.07) / √2 ≈
        // 1.36 away from it, beyond the search distance of 0.5.
        Assert.False(NavMesh.SamplePosition(new Vector3(4.5f, 0, 4.5f), out _, 0.5f, NavMesh.AllAreas));
        Assert.True(NavMesh.Raycast(new Vector3(0, 0, 0), new Vector3(5, 0, 5), out var edge, NavMesh.AllAreas));
        // On the diagonal x equals z, so the ray meets the side at 7.07 / 2 ≈ 3.54.
        Assert.InRange(edge.Position.X, 3.2f, 3.6f);
    }

    [Fact]
    public void Without_ground_no_mesh_is_built_and_every_query_fails()
    {
        using var session = new HeadlessSession();
        Assert.Null(NavMesh.BuildFromScene());
        Assert.Null(NavMesh.Data);
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, new NavMeshPath()));
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 100, NavMesh.AllAreas));
        // With no mesh a ray counts as blocked where it starts, so a caller that reads false as
        // "clear" does not walk off into nothing.
        Assert.True(NavMesh.Raycast(Vector3.Zero, Vector3.One, out var hit, NavMesh.AllAreas));
        Assert.Equal(Vector3.Zero, hit.Position);
        // A cell size of 0 is turned down with null and a reason, without an exception.
        Assert.Null(NavMeshBuilder.Build(new NavMeshBuildSettings { CellSize = 0 }, [], out var reason));
        Assert.Contains("cell size", reason);
    }
}
