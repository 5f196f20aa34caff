namespace Platform.Navigation;

/// <summary>How carefully an agent steers around other agents and obstacles: more samples, better choices.</summary>
public enum ObstacleAvoidanceType
{
    /// <summary>The agent does not steer around anything (others still steer around it).</summary>
    NoObstacleAvoidance = 0,
    LowQualityObstacleAvoidance = 1,
    MedQualityObstacleAvoidance = 2,
    GoodQualityObstacleAvoidance = 3,
    HighQualityObstacleAvoidance = 4,
}
