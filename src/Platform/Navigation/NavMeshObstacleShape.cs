namespace Platform.Navigation;

/// <summary>The shape of a navigation obstacle.</summary>
public enum NavMeshObstacleShape
{
    /// <summary>An upright capsule of <see cref="NavMeshObstacle.Radius"/> and <see cref="NavMeshObstacle.Height"/>.</summary>
    Capsule = 0,

    /// <summary>A box of <see cref="NavMeshObstacle.Size"/>.</summary>
    Box = 1,
}
