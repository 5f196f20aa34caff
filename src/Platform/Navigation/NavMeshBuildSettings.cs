namespace Platform.Navigation;

/// <summary>
/// How a navigation mesh is built: the grid's cell size and the walking agent's size. Walkable ground
/// nearer than <see cref="AgentRadius"/> to a wall, a hole or the edge of the ground is left out, so an
/// agent's centre anywhere on the mesh keeps its body off the walls.
/// </summary>
public sealed record NavMeshBuildSettings
{
    /// <summary>Most cells one mesh may hold (4096 × 4096); larger grounds need larger cells.</summary>
    public const int MaximumCells = 4096 * 4096;

    /// <summary>Edge length of one square cell in world units.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>Radius of the agents the mesh is built for; walls and carved obstacles grow by it.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Largest height step between neighbouring cells that an agent walks over.</summary>
    public float AgentClimb { get; init; } = 0.4f;

    /// <summary>The reason the settings cannot build a mesh, or null.</summary>
    public string? Validate()
    {
        if (!float.IsFinite(CellSize) || CellSize < 0.01f)
            return "the cell size must be at least 0.01";
        if (!float.IsFinite(AgentRadius) || AgentRadius < 0)
            return "the agent radius must be 0 or more";
        if (!float.IsFinite(AgentClimb) || AgentClimb < 0)
            return "the agent climb must be 0 or more";
        return null;
    }
}
