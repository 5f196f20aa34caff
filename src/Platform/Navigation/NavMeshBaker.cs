using Platform.Assets;
using Platform.Engine;

namespace Platform.Navigation;

/// <summary>
/// The navigation mesh a scene carries: when it is enabled it builds the mesh from every live
/// <see cref="NavMeshSurface"/> with its settings and makes it current, so a scene's ground is walkable as
/// soon as the scene has loaded. It belongs after the scene's ground objects (surfaces enabled later are
/// not in the mesh). Settings: { "cellSize": 0.25, "agentRadius": 0.4, "agentClimb": 0.4 }.
/// </summary>
public sealed class NavMeshBaker : Component, ITemplateComponent
{
    public NavMeshBuildSettings Settings { get; set; } = new();

    /// <summary>The mesh of the last build, or null when it failed (the reason is in the engine's log).</summary>
    public NavMeshData? Built { get; private set; }

    void ITemplateComponent.ApplyProperties(AssetProperties properties)
    {
        Settings = new NavMeshBuildSettings
        {
            CellSize = properties.GetNumber("cellSize", Settings.CellSize),
            AgentRadius = properties.GetNumber("agentRadius", Settings.AgentRadius),
            AgentClimb = properties.GetNumber("agentClimb", Settings.AgentClimb),
        };
    }

    protected override void OnEnabled()
    {
        Built = NavMesh.BuildFromScene(Settings);
        if (Built != null)
            EngineLog.Info("Navigation mesh of " + Name + ": " + Built.Width + " x " + Built.Depth + " cells");
    }
}
