using System.Numerics;
using Platform.Engine;

namespace Platform.Navigation;

/// <summary>
/// The scene's navigation mesh and its queries: paths, ray casts and position sampling, each limited to
/// the areas of a mask. One mesh is current at a time; carving obstacles cut holes into it and agents walk
/// on it. Main thread only.
/// </summary>
public static class NavMesh
{
    /// <summary>Area mask of every area.</summary>
    public const int AllAreas = -1;

    /// <summary>The default area of walkable ground.</summary>
    public const int WalkableArea = 0;

    /// <summary>The area of ground boxes that are walls: nothing walks on them.</summary>
    public const int NotWalkableArea = 1;

    private static NavMeshData? _data;

    internal static readonly List<NavMeshSurface> Surfaces = new();

    /// <summary>The current mesh, or null when there is none (every query then fails).</summary>
    public static NavMeshData? Data => _data;

    /// <summary>Makes <paramref name="data"/> the current mesh (null: none); carving obstacles carve it and agents are placed on it again.</summary>
    public static void SetData(NavMeshData? data)
    {
        MainThread.Assert("Setting the navigation mesh");
        if (ReferenceEquals(_data, data))
            return;
        _data = data;
        NavMeshObstacle.CarveAll();
        NavMeshAgent.OnMeshReplaced();
    }

    /// <summary>Forgets the current mesh when the engine stops; every obstacle and agent is gone by then, and the stop may run on any thread.</summary>
    internal static void Forget() => _data = null;

    /// <summary>
    /// Builds a mesh from every live <see cref="NavMeshSurface"/> and makes it current. Null, with the
    /// reason logged, when there is no ground or the settings are bad; the current mesh is then kept.
    /// </summary>
    public static NavMeshData? BuildFromScene(NavMeshBuildSettings? settings = null)
    {
        MainThread.Assert("Building the navigation mesh");
        var sources = new NavMeshBuildSource[Surfaces.Count];
        for (var i = 0; i < sources.Length; i++)
            sources[i] = Surfaces[i].ToSource();
        var data = NavMeshBuilder.Build(settings ?? new NavMeshBuildSettings(), sources, out var reason);
        if (data == null)
        {
            EngineLog.Warning("Navigation mesh not built: " + reason);
            return null;
        }
        SetData(data);
        return data;
    }

    /// <summary>
    /// Computes a walking path from <paramref name="source"/> to <paramref name="target"/> over the areas of
    /// <paramref name="areaMask"/>. True when a complete or partial path was found (see
    /// <see cref="NavMeshPath.Status"/>); false, with an invalid path, when the source is off the mesh or
    /// the target is nowhere near it.
    /// </summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        MainThread.Assert("Computing a navigation path");
        if (_data == null)
        {
            path.ClearCorners();
            return false;
        }
        return _data.Pathfinder.FindPath(source, target, areaMask, path);
    }

    /// <summary>See <see cref="NavMeshData.Raycast"/>; without a mesh every ray stops at its source.</summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask)
    {
        if (_data == null)
        {
            hit = new NavMeshHit { Position = source, Hit = true };
            return true;
        }
        return _data.Raycast(source, target, areaMask, out hit);
    }

    /// <summary>See <see cref="NavMeshData.SamplePosition"/>; false without a mesh.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        if (_data == null)
        {
            hit = default;
            return false;
        }
        return _data.SamplePosition(source, maxDistance, areaMask, out hit);
    }
}
