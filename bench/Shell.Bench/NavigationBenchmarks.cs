using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Platform.Navigation;

namespace Shell.Bench;

/// <summary>
/// Navigation on a 60 × 60 ground (a 240 × 240 grid) with walls and carved boxes: one path query across
/// the ground (the reference), one frame of 200 walking agents with avoidance, a ray cast and a sample.
/// Target: 0 bytes allocated per query and per frame.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int AgentCount = 200;
    private readonly NavMeshPath _path = new();
    private readonly List<NavMeshAgent> _agents = new();
    private HeadlessSession? _session;
    private Random _random = new(3);

    [GlobalSetup]
    public void Setup()
    {
        _session = new HeadlessSession();
        _session.Backend.Recording = false;
        AddBox("ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), NavMesh.WalkableArea);
        for (var i = 0; i < 5; i++)
            AddBox("wall" + i, new Vector3(-20 + i * 10, 1, (i % 2 == 0 ? -8 : 8)), new Vector3(1, 2, 40), NavMesh.NotWalkableArea);
        NavMesh.BuildFromScene(new NavMeshBuildSettings { CellSize = 0.25f, AgentRadius = 0.5f });
        for (var i = 0; i < 12; i++)
        {
            var box = new SceneObject("crate" + i);
            box.Transform.Position = new Vector3(-25 + i * 4.5f, 0.5f, (i % 3 - 1) * 12f);
            var obstacle = box.AddComponent<NavMeshObstacle>();
            obstacle.Shape = NavMeshObstacleShape.Box;
            obstacle.Size = new Vector3(2, 1, 2);
            obstacle.Carving = true;
        }
        for (var i = 0; i < AgentCount; i++)
        {
            var body = new SceneObject("agent" + i);
            body.Transform.Position = RandomPoint();
            var agent = body.AddComponent<NavMeshAgent>();
            agent.Speed = 3f + (i % 5) * 0.3f;
            _agents.Add(agent);
        }
        _random = new Random(3);
        // Settle the crowd and grow every buffer before measuring.
        for (var i = 0; i < 120; i++)
            AgentFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();

    [Benchmark(Baseline = true)]
    public bool PathAcrossTheGround() => NavMesh.CalculatePath(new Vector3(-28, 0, -28), new Vector3(28, 0, 28), NavMesh.AllAreas, _path);

    /// <summary>One frame of 200 agents: new destinations for those that arrived, then the move.</summary>
    [Benchmark]
    public void AgentFrame()
    {
        for (var i = 0; i < _agents.Count; i++)
        {
            var agent = _agents[i];
            if (!agent.HasPath || agent.RemainingDistance < 0.5f)
                agent.SetDestination(RandomPoint());
        }
        NavMeshAgent.StepAll(1f / 60f);
    }

    [Benchmark]
    public bool RayCastAcrossTheGround() => NavMesh.Raycast(new Vector3(-28, 0, 0.3f), new Vector3(28, 0, 0.3f), out _, NavMesh.AllAreas);

    [Benchmark]
    public bool SampleNearAWall() => NavMesh.SamplePosition(new Vector3(-20, 0, 3), out _, 3f, NavMesh.AllAreas);

    private Vector3 RandomPoint() => new((float)_random.NextDouble() * 56f - 28f, 0, (float)_random.NextDouble() * 56f - 28f);

    private static void AddBox(string name, Vector3 centre, Vector3 size, int area)
    {
        var box = new SceneObject(name);
        box.Transform.Position = centre;
        var surface = box.AddComponent<NavMeshSurface>();
        surface.Size = size;
        surface.Area = area;
    }
}
