using System.Numerics;
using Platform.Engine;
using Platform.Navigation;

namespace Platform.Tests.Navigation;

/// <summary>Scene pieces for navigation tests: flat ground with its top at y = 0, walls, carving boxes and agents.</summary>
internal static class NavScene
{
    /// <summary>Square ground of <paramref name="size"/> centred on the origin.</summary>
    public static NavMeshSurface Ground(float size = 20f, int area = NavMesh.WalkableArea, Vector3 centre = default, string name = "ground")
    {
        var ground = new SceneObject(name);
        ground.Transform.Position = centre;
        var surface = ground.AddComponent<NavMeshSurface>();
        surface.Center = new Vector3(0, -0.5f, 0);
        surface.Size = new Vector3(size, 1, size);
        surface.Area = area;
        return surface;
    }

    /// <summary>A not-walkable box standing on the ground from <paramref name="min"/> to <paramref name="max"/> (x, z).</summary>
    public static NavMeshSurface Wall(Vector2 min, Vector2 max, float height = 2f)
    {
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3((min.X + max.X) / 2, height / 2, (min.Y + max.Y) / 2);
        var surface = wall.AddComponent<NavMeshSurface>();
        surface.Size = new Vector3(max.X - min.X, height, max.Y - min.Y);
        surface.Area = NavMesh.NotWalkableArea;
        return surface;
    }

    /// <summary>A carving box obstacle of <paramref name="size"/> (x, z) standing on the ground at <paramref name="centre"/>.</summary>
    public static NavMeshObstacle CarvedBox(Vector2 centre, Vector2 size, float yawDegrees = 0f)
    {
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(centre.X, 0.5f, centre.Y);
        box.Transform.EulerAngles = new Vector3(0, yawDegrees, 0);
        var obstacle = box.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Box;
        obstacle.Size = new Vector3(size.X, 1, size.Y);
        obstacle.Carving = true;
        return obstacle;
    }

    public static NavMeshAgent Agent(Vector3 position, string name = "agent")
    {
        var body = new SceneObject(name);
        body.Transform.Position = position;
        return body.AddComponent<NavMeshAgent>();
    }

    public static NavMeshData Build(float cellSize = 0.25f, float agentRadius = 0.5f) =>
        NavMesh.BuildFromScene(new NavMeshBuildSettings { CellSize = cellSize, AgentRadius = agentRadius })
        ?? throw new InvalidOperationException("the test ground did not build");

    /// <summary>Points every <paramref name="step"/> along a polyline, ends included.</summary>
    public static IEnumerable<Vector3> Along(ReadOnlySpan<Vector3> corners, float step = 0.05f)
    {
        var points = new List<Vector3>();
        for (var i = 1; i < corners.Length; i++)
        {
            var length = Vector3.Distance(corners[i - 1], corners[i]);
            var count = Math.Max(1, (int)MathF.Ceiling(length / step));
            for (var k = 0; k <= count; k++)
                points.Add(Vector3.Lerp(corners[i - 1], corners[i], (float)k / count));
        }
        return points;
    }

    /// <summary>Horizontal distance from a point to an axis-aligned rectangle; 0 inside.</summary>
    public static float DistanceToRectangle(Vector3 point, Vector2 min, Vector2 max)
    {
        var dx = MathF.Max(MathF.Max(min.X - point.X, point.X - max.X), 0);
        var dz = MathF.Max(MathF.Max(min.Y - point.Z, point.Z - max.Y), 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
