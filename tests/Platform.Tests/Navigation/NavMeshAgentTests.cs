/*
 * Walks NavMeshAgents over small baked scenes and measures what they do on the way. A test lays
 * ground, calls NavScene.Build, then adds agents and obstacles, because an agent needs a mesh
 * under it to take a destination. RunUntil then steps the game in fixed frames, lets a callback
 * sample distances or speeds after each one, and stops on arrival or timeout. Limits derive from
 * the agent radius of 0.5, mostly less a small tolerance. The Corners extension shows whether a
 * path is straight, which is two corners, or bends.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Navigation;

namespace Platform.Tests.Navigation;

[Collection("Engine")]
public sealed class NavMeshAgentTests
{
    /// <summary>
    /// A fixed step keeps runs independent of the machine's speed; at speed 4 an agent covers about
    /// 0.067 units in one frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="seconds"/> of game time pass.</summary>
    private static bool RunUntil(HeadlessSession session, Func<bool> done, float seconds, Action? eachFrame = null)
    {
        // A frame runs before done is first asked, so an agent still at rest from its placement is
        // not judged on its starting state. The callback comes before done, which means the frame
        // of arrival is sampled too. With seconds = 10 the loop gives up after about 600 frames.
        for (var t = 0f; t < seconds; t += Frame)
        {
            session.Frames(1, Frame);
            eachFrame?.Invoke();
            if (done())
                return true;
        }
        return false;
    }

    [Fact]
    public void An_agent_walks_round_a_carved_box_and_stops_its_stopping_distance_short()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        NavScene.Build();
        NavScene.CarvedBox(Vector2.Zero, new Vector2(2, 2));
        var agent = NavScene.Agent(new Vector3(-6, 0, 0));
        agent.Speed = 4;
        agent.Acceleration = 10;
        agent.StoppingDistance = 1;
        Assert.True(agent.IsOnNavMesh);

        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        var fastest = 0f;
        var nearestToBox = float.PositiveInfinity;
        // A negative value marks "not sampled yet", since a speed cannot be below zero; the
        // callback replaces it once, in the first frame.
        var firstSpeed = -1f;
        // Distance alone would end the run while the agent is still braking, so the condition also
        // asks for almost no speed.
        var arrived = RunUntil(session, () => agent.RemainingDistance <= agent.StoppingDistance + 0.05f && agent.Velocity.Length() < 0.01f, 10f, () =>
        {
            var speed = agent.Velocity.Length();
            if (firstSpeed < 0)
                firstSpeed = speed;
            fastest = MathF.Max(fastest, speed);
            nearestToBox = MathF.Min(nearestToBox, NavScene.DistanceToRectangle(agent.Transform.Position, new Vector2(-1, -1), new Vector2(1, 1)));
        });

        Assert.True(arrived, "the agent did not arrive; it is at " + agent.Transform.Position);
        // The target is at x = 6 and the stopping distance is 1, so the agent should rest near x =
        // 5, give or take 0.1.
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(6, 0, 0)), 0.9f, 1.1f);
        // One frame of acceleration gives at most 10 / 60 ≈ 0.167, so a higher first speed would
        // mean the agent skipped its ramp.
        Assert.InRange(firstSpeed, 0.01f, 10f * Frame + 1e-3f);
        // The agent has to get close to its speed of 4 on this distance and may pass it by
        // rounding error only.
        Assert.InRange(fastest, 3.5f, 4.001f);
        // The radius of 0.5 less 0.05 of tolerance, measured from the agent's centre to the box's
        // side.
        Assert.True(nearestToBox >= 0.45f, "the agent came within " + nearestToBox + " of the box");
        // Walking turned the object toward +x on the way.
        Assert.True(agent.Transform.Forward.X > 0.5f);
        // Coming to rest at the stopping distance does not drop the path; ResetPath does that.
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Agents_walking_head_on_pass_each_other_without_touching()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        NavScene.Build();
        var left = NavScene.Agent(new Vector3(-6, 0, 0), "left");
        // The shift of 0.05 in z keeps the two from being exact mirror images of each other.
        var right = NavScene.Agent(new Vector3(6, 0, 0.05f), "right");
        Assert.True(left.SetDestination(new Vector3(6, 0, 0)));
        Assert.True(right.SetDestination(new Vector3(-6, 0, 0)));
        var closest = float.PositiveInfinity;

        var arrived = RunUntil(session, () => left.RemainingDistance < 0.1f && right.RemainingDistance < 0.1f, 15f,
            () => closest = MathF.Min(closest, Vector3.Distance(left.Transform.Position, right.Transform.Position)));

        Assert.True(arrived, "left at " + left.Transform.Position + ", right at " + right.Transform.Position);
        // Centres 1 apart means the two radii just touch; 0.05 of overlap is tolerated.
        Assert.True(closest >= 0.95f, "the agents came within " + closest + " of each other (radii 0.5 each)");
    }

    [Fact]
    public void Two_groups_crossing_each_other_all_arrive_without_overlapping()
    {
        using var session = new HeadlessSession();
        // Ground of size 30 reaches 15 from the centre, which leaves room for starts and targets
        // 12 out.
        NavScene.Ground(size: 30);
        NavScene.Build();
        var agents = new List<(NavMeshAgent Agent, Vector3 Target)>();
        for (var i = 0; i < 10; i++)
        {
            // Neighbours start 1.3 apart and are 1 wide, so each row begins with gaps of 0.3 and
            // no overlap. The west row spans z from -6 to 5.7, the south row x from -5 to 6.7, and
            // their straight lines cross in the middle.
            var west = NavScene.Agent(new Vector3(-10, 0, -6 + i * 1.3f), "west" + i);
            var south = NavScene.Agent(new Vector3(-5 + i * 1.3f, 0, -12), "south" + i);
            agents.Add((west, new Vector3(10, 0, -6 + i * 1.3f)));
            agents.Add((south, new Vector3(-5 + i * 1.3f, 0, 12)));
        }
        foreach (var (agent, target) in agents)
            Assert.True(agent.SetDestination(target));
        var deepest = 0f;

        var arrived = RunUntil(session, () => agents.All(a => a.Agent.RemainingDistance < 0.1f), 30f, () =>
        {
            for (var i = 0; i < agents.Count; i++)
            {
                // Starting at i + 1 visits each pair once, 190 pairs for 20 agents.
                for (var j = i + 1; j < agents.Count; j++)
                {
                    var gap = Vector3.Distance(agents[i].Agent.NextPosition, agents[j].Agent.NextPosition);
                    // Overlap is the sum of the radii less the distance: a gap of 0.93 counts as
                    // 0.07, while agents further apart than 1 give a negative number that leaves
                    // the maximum alone.
                    deepest = MathF.Max(deepest, 1f - gap);
                }
            }
        });

        Assert.True(arrived, "still walking: " + string.Join(", ", agents.Where(a => a.Agent.RemainingDistance >= 0.1f).Select(a => a.Agent.Name + " at " + a.Agent.NextPosition)));
        Assert.True(deepest < 0.1f, "two agents overlapped by " + deepest + " (radii 0.5 each)");
    }

    [Fact]
    public void A_more_important_agent_keeps_its_line_and_the_other_gives_way()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        NavScene.Build();
        var boss = NavScene.Agent(new Vector3(-6, 0, 0), "boss");
        // The smaller number is the more important one: 10 holds its line against 60.
        boss.AvoidancePriority = 10;
        var minion = NavScene.Agent(new Vector3(6, 0, 0), "minion");
        minion.AvoidancePriority = 60;
        boss.SetDestination(new Vector3(6, 0, 0));
        minion.SetDestination(new Vector3(-6, 0, 0));
        var bossDrift = 0f;
        var minionDrift = 0f;

        RunUntil(session, () => boss.RemainingDistance < 0.1f && minion.RemainingDistance < 0.1f, 15f, () =>
        {
            // Both walk along z = 0, so the absolute z of a position is its distance from the
            // straight line.
            bossDrift = MathF.Max(bossDrift, MathF.Abs(boss.Transform.Position.Z));
            minionDrift = MathF.Max(minionDrift, MathF.Abs(minion.Transform.Position.Z));
        });

        Assert.True(bossDrift < 0.05f, "the important agent left its line by " + bossDrift);
        // The two need 1 unit between their centres to pass, and with the boss on its line the
        // minion has to supply it.
        Assert.True(minionDrift > 0.5f, "the other agent only moved aside by " + minionDrift);
    }

    [Fact]
    public void An_agent_steers_round_an_obstacle_that_does_not_carve()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        NavScene.Build();
        var post = new SceneObject("post");
        post.Transform.Position = new Vector3(0, 1, 0.1f);
        var obstacle = post.AddComponent<NavMeshObstacle>();
        obstacle.Radius = 0.6f;
        var agent = NavScene.Agent(new Vector3(-6, 0, 0));
        agent.SetDestination(new Vector3(6, 0, 0));
        // The post is not carved: the path runs straight through it, and steering has to go round.
        Assert.Equal(2, agent.Corners().Length);
        var nearest = float.PositiveInfinity;

        // Measured in the ground plane, since the post's centre is 1 unit up and a 3D distance
        // would come out too large.
        var arrived = RunUntil(session, () => agent.RemainingDistance < 0.1f, 10f,
            () => nearest = MathF.Min(nearest, Vector2.Distance(new Vector2(agent.NextPosition.X, agent.NextPosition.Z), new Vector2(0, 0.1f))));

        Assert.True(arrived, "the agent is at " + agent.NextPosition);
        // The radii add up to 1.1, and the limit allows 0.1 of that to be lost.
        Assert.True(nearest >= 1.0f, "the agent came within " + nearest + " of the post's centre (radii 0.5 + 0.6)");
    }

    [Fact]
    public void Carving_across_a_walking_agent_path_makes_it_walk_round()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        NavScene.Build();
        var agent = NavScene.Agent(new Vector3(-6, 0, 0));
        agent.SetDestination(new Vector3(6, 0, 0));
        // Ten frames put the agent under way, and the two corners confirm a straight path before
        // the box cuts it.
        session.Frames(10, Frame);
        Assert.Equal(2, agent.Corners().Length);

        // No new SetDestination follows: the agent itself has to notice that its path is cut and
        // plan again. The box covers x from -0.5 to 0.5 and z from -2 to 2.
        NavScene.CarvedBox(Vector2.Zero, new Vector2(1, 4));
        var nearest = float.PositiveInfinity;
        var arrived = RunUntil(session, () => agent.RemainingDistance < 0.1f, 10f,
            () => nearest = MathF.Min(nearest, NavScene.DistanceToRectangle(agent.Transform.Position, new Vector2(-0.5f, -2), new Vector2(0.5f, 2))));

        Assert.True(arrived);
        Assert.True(nearest >= 0.45f, "the agent came within " + nearest + " of the new box");
    }

    [Fact]
    public void An_agent_off_the_mesh_refuses_a_destination_and_a_disabled_jump_places_it_again()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        NavScene.Build();
        var lines = new List<string>();
        void Listen(string message, string stack, LogType type) => lines.Add(message);
        // The event outlives this test, so the finally block must unsubscribe; otherwise the list
        // would go on collecting lines from tests that run later.
        EngineLog.MessageLogged += Listen;
        try
        {
            var lost = NavScene.Agent(new Vector3(40, 0, 40));
            Assert.False(lost.IsOnNavMesh);
            Assert.False(lost.SetDestination(Vector3.Zero));
            Assert.Contains(lines, l => l.Contains("placed on a NavMesh"));

            // Off, moved, on again: the agent accepts the jump.
            lost.Enabled = false;
            lost.Transform.Position = new Vector3(3, 0.3f, 3);
            lost.Enabled = true;
            Assert.True(lost.IsOnNavMesh);
            // Enabling the agent snaps it to the mesh and writes the result back: the height of
            // 0.3 becomes 0.
            Assert.Equal(new Vector3(3, 0, 3), lost.Transform.Position);

            // Moved while enabled, the agent takes the new place over too.
            lost.Transform.Position = new Vector3(-2, 0, 1);
            // Unlike the jump made while disabled, a move made while enabled is picked up by the
            // next frame.
            session.Frames(1, Frame);
            Assert.Equal(new Vector3(-2, 0, 1), lost.NextPosition);
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
        }
    }

    [Fact]
    public void Move_slides_along_the_edge_and_stopping_or_resetting_brings_the_agent_to_rest()
    {
        using var session = new HeadlessSession();
        NavScene.Ground();
        NavScene.Build();
        var agent = NavScene.Agent(new Vector3(9, 0, 0));

        agent.Move(new Vector3(3, 0, 1));
        // The step asks for x = 12, but the walkable area ends at 10 - 0.5 = 9.5. The blocked part
        // of the move is lost and the full 1 along z remains. Move takes effect at once, with no
        // frame in between.
        Assert.InRange(agent.NextPosition.X, 9.49f, 9.5f);
        Assert.InRange(agent.NextPosition.Z, 0.99f, 1.01f);

        agent.SetDestination(new Vector3(-9, 0, 0));
        session.Frames(60, Frame);
        Assert.True(agent.Velocity.Length() > 3f);
        agent.IsStopped = true;
        Assert.True(RunUntil(session, () => agent.Velocity.Length() < 1e-3f, 2f));
        // Stopping brakes the agent but keeps its path, so clearing IsStopped sets it walking
        // again without a new destination.
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        session.Frames(30, Frame);
        // Called in mid-walk: the path is gone at once, while the speed takes some frames to run
        // down.
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.True(RunUntil(session, () => agent.Velocity.Length() < 1e-3f, 2f));
        Assert.Equal(0f, agent.RemainingDistance);
    }
}

internal static class NavMeshAgentTestExtensions
{
    /// <summary>
    /// Asks the agent for its current path and returns the corners as an array of their own, so a
    /// test can count them; start and end are included.
    /// </summary>
    public static Vector3[] Corners(this NavMeshAgent agent)
    {
        var path = new NavMeshPath();
        agent.GetPath(path);
        return path.Corners.ToArray();
    }
}
