using System.Numerics;

namespace Platform.Navigation;

public sealed partial class NavMeshAgent
{
    // Weights of the sampled-velocity choice: stay near the wanted velocity, keep the current one, and
    // keep the time to the first collision long.
    private const float DesiredWeight = 2f;
    private const float CurrentWeight = 0.75f;
    private const float CollisionWeight = 2.5f;

    private float AvoidanceRange => _radius * AvoidanceRangeInRadii + _speed * AvoidanceHorizon * 0.5f;

    /// <summary>
    /// Collects into the shared neighbour buffer the nearest live agents (at most
    /// <see cref="MaxNeighbours"/>, within the avoidance range) that this one gives way to.
    /// </summary>
    private void GatherNeighbours()
    {
        _neighbourCount = 0;
        var range = AvoidanceRange;
        for (var i = 0; i < _live.Count; i++)
        {
            var other = _live[i];
            if (ReferenceEquals(other, this) || !other._onMesh || other._avoidancePriority > _avoidancePriority)
                continue;
            var reach = range + other._radius;
            var distance = Horizontal(other._position - _position).LengthSquared();
            if (distance > reach * reach)
                continue;
            // Insertion into the list kept nearest first; a full list drops its farthest.
            var slot = _neighbourCount;
            if (slot == MaxNeighbours)
            {
                if (distance >= _neighbourDistances[MaxNeighbours - 1])
                    continue;
                slot--;
            }
            else
            {
                _neighbourCount++;
            }
            while (slot > 0 && _neighbourDistances[slot - 1] > distance)
            {
                _neighbours[slot] = _neighbours[slot - 1];
                _neighbourDistances[slot] = _neighbourDistances[slot - 1];
                slot--;
            }
            _neighbours[slot] = other;
            _neighbourDistances[slot] = distance;
        }
    }

    private bool HasObstacleNear()
    {
        var obstacles = NavMeshObstacle.Live;
        var range = AvoidanceRange;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var obstacle = obstacles[i];
            if (obstacle.Carving)
                continue;
            var reach = range + obstacle.AvoidanceRadius;
            if (Horizontal(obstacle.WorldCentre - _position).LengthSquared() <= reach * reach)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Samples velocities in rings around the wanted direction (more of them at a higher avoidance quality)
    /// and takes the one with the least penalty: far from the wanted velocity, far from the current one, or
    /// soon colliding with a neighbour (whose share of an equal-priority dodge is half) or an obstacle.
    /// </summary>
    private Vector3 ChooseAvoidingVelocity()
    {
        // The wanted velocity itself, when nothing is in its way within the horizon.
        if (SoonestCollision(_desiredVelocity) >= AvoidanceHorizon)
            return _desiredVelocity;
        var (directions, rings) = ObstacleAvoidanceType switch
        {
            ObstacleAvoidanceType.LowQualityObstacleAvoidance => (6, 1),
            ObstacleAvoidanceType.MedQualityObstacleAvoidance => (8, 1),
            ObstacleAvoidanceType.GoodQualityObstacleAvoidance => (8, 2),
            _ => (12, 2),
        };
        var topSpeed = MathF.Max(_desiredVelocity.Length(), MathF.Min(_speed, _velocity.Length()));
        var baseAngle = _desiredVelocity.LengthSquared() > 1e-6f
            ? MathF.Atan2(_desiredVelocity.X, _desiredVelocity.Z)
            : MathF.Atan2(_velocity.X, _velocity.Z);
        var best = _desiredVelocity;
        var bestPenalty = Penalty(_desiredVelocity);
        var zeroPenalty = Penalty(Vector3.Zero);
        if (zeroPenalty < bestPenalty)
        {
            best = Vector3.Zero;
            bestPenalty = zeroPenalty;
        }
        if (topSpeed < 1e-4f)
            topSpeed = _speed * 0.5f;
        for (var ring = 1; ring <= rings; ring++)
        {
            var speed = topSpeed * ring / rings;
            // Odd rings are turned half a step so the samples interleave.
            var offset = (ring & 1) == 0 ? MathF.PI / directions : 0f;
            for (var k = 0; k < directions; k++)
            {
                var angle = baseAngle + offset + k * 2f * MathF.PI / directions;
                var candidate = new Vector3(MathF.Sin(angle) * speed, 0, MathF.Cos(angle) * speed);
                var penalty = Penalty(candidate);
                if (penalty < bestPenalty)
                {
                    bestPenalty = penalty;
                    best = candidate;
                }
            }
        }
        return best;
    }

    private float Penalty(Vector3 candidate)
    {
        var scale = 1f / MathF.Max(_speed, 0.01f);
        return DesiredWeight * (candidate - _desiredVelocity).Length() * scale
            + CurrentWeight * (candidate - _velocity).Length() * scale
            + CollisionWeight / (0.1f + SoonestCollision(candidate) / AvoidanceHorizon);
    }

    /// <summary>Seconds until moving at <paramref name="candidate"/> first touches a neighbour or a near obstacle; the horizon when never.</summary>
    private float SoonestCollision(Vector3 candidate)
    {
        var soonest = AvoidanceHorizon;
        for (var i = 0; i < _neighbourCount; i++)
        {
            var other = _neighbours[i]!;
            // With equal priority both dodge, so each takes half: compare against the reciprocal velocity.
            var relative = other.GivesWayTo(this)
                ? 2f * candidate - _velocity - other._velocity
                : candidate - other._velocity;
            var time = TimeToCollision(Horizontal(other._position - _position), relative, _radius + other._radius);
            if (time < soonest)
                soonest = time;
        }
        if (!_obstacleNear)
            return soonest;
        var obstacles = NavMeshObstacle.Live;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var obstacle = obstacles[i];
            if (obstacle.Carving)
                continue;
            var time = TimeToCollision(Horizontal(obstacle.WorldCentre - _position), candidate, _radius + obstacle.AvoidanceRadius);
            if (time < soonest)
                soonest = time;
        }
        return soonest;
    }

    /// <summary>
    /// Seconds until a disc of <paramref name="reach"/> at <paramref name="offset"/> is touched when moving
    /// at <paramref name="relative"/>; 0 when already touching and not moving apart; the horizon when never.
    /// </summary>
    private static float TimeToCollision(Vector3 offset, Vector3 relative, float reach)
    {
        var c = offset.LengthSquared() - reach * reach;
        var b = Vector3.Dot(offset, relative);
        if (c < 0)
            return b > 0 ? 0f : AvoidanceHorizon;
        var a = relative.LengthSquared();
        if (a < 1e-8f || b <= 0)
            return AvoidanceHorizon;
        var discriminant = b * b - a * c;
        if (discriminant <= 0)
            return AvoidanceHorizon;
        var time = (b - MathF.Sqrt(discriminant)) / a;
        return time < 0 ? AvoidanceHorizon : MathF.Min(time, AvoidanceHorizon);
    }
}
