using System.Numerics;

namespace Platform.Navigation;

public sealed partial class NavMeshAgent
{
    /// <summary>A corner counts as reached this near (horizontally).</summary>
    private const float CornerReachDistance = 0.05f;

    /// <summary>Seconds ahead that avoidance looks for collisions.</summary>
    private const float AvoidanceHorizon = 2f;

    /// <summary>How far (in agent radii) an agent looks for others to steer around.</summary>
    private const float AvoidanceRangeInRadii = 12f;

    /// <summary>Most agents one agent steers around at once: the nearest ones.</summary>
    private const int MaxNeighbours = 6;

    private static readonly List<NavMeshAgent> _live = new();
    // Scratch of the agent being steered: its nearest neighbours, nearest first, and their squared distances.
    private static readonly NavMeshAgent?[] _neighbours = new NavMeshAgent?[MaxNeighbours];
    private static readonly float[] _neighbourDistances = new float[MaxNeighbours];
    private static int _neighbourCount;
    // A non-carving obstacle is within the avoidance range of the agent being steered.
    private static bool _obstacleNear;

    internal static List<NavMeshAgent> Live => _live;

    /// <summary>
    /// Moves every live agent by one frame of <paramref name="deltaTime"/> seconds: carving obstacles that
    /// moved carve again, each agent takes over moves made to its object, follows its path with avoidance,
    /// then overlapping agents are pushed apart.
    /// </summary>
    internal static void StepAll(float deltaTime)
    {
        NavMeshObstacle.UpdateMoved();
        if (!(deltaTime > 0) || NavMesh.Data is not { } data)
            return;
        for (var i = 0; i < _live.Count; i++)
            _live[i].Prepare(data);
        for (var i = 0; i < _live.Count; i++)
            _live[i].Steer();
        for (var i = 0; i < _live.Count; i++)
            _live[i].Integrate(data, deltaTime);
        Separate(data);
        for (var i = 0; i < _live.Count; i++)
            _live[i].Finish(deltaTime);
    }

    /// <summary>The current mesh was replaced: every agent is placed again and loses its path.</summary>
    internal static void OnMeshReplaced()
    {
        foreach (var agent in _live)
        {
            agent.ResetPath();
            agent._velocity = Vector3.Zero;
            agent.Place(agent._position, logFailure: false);
        }
    }

    /// <summary>
    /// Moves from <paramref name="from"/> toward <paramref name="to"/> over the mesh: stopped at an edge,
    /// the rest of the move slides along it.
    /// </summary>
    internal static Vector3 MoveOnMesh(NavMeshData data, Vector3 from, Vector3 to, int areaMask)
    {
        if (!data.Raycast(from, to, areaMask, out var hit))
            return hit.Position;
        var rest = Horizontal(to - hit.Position);
        var slide = rest - hit.Normal * Vector3.Dot(rest, hit.Normal);
        if (slide.LengthSquared() < 1e-10f)
            return hit.Position;
        data.Raycast(hit.Position, hit.Position + slide, areaMask, out var second);
        return second.Position;
    }

    /// <summary>Takes over a move of the object made by someone else, and paths that carving has cut.</summary>
    private void Prepare(NavMeshData data)
    {
        if (UpdatePosition && Vector3.DistanceSquared(Transform.Position, _lastWritten) > 1e-8f)
        {
            Place(Transform.Position - new Vector3(0, BaseOffset, 0), logFailure: false);
            if (_hasPath && _onMesh)
                Replan();
        }
        if (!_onMesh)
            return;
        if (data.TryGetCell(_position.X, _position.Z, out var cell) && !data.IsWalkable(cell, AreaMask))
        {
            // Carving covered the agent: step out to the nearest walkable point.
            if (data.SamplePosition(_position, CarveEscapeDistance(data), AreaMask, out var outside))
                _position = outside.Position;
            else
                _onMesh = false;
        }
        if (_hasPath && _pathVersion != data.Version)
        {
            _pathVersion = data.Version;
            if (!IsRemainingPathClear(data))
                Replan();
        }
    }

    private float CarveEscapeDistance(NavMeshData data) => MathF.Max(PlacementDistance(data), 4f);

    private bool IsRemainingPathClear(NavMeshData data)
    {
        var corners = _path.Corners;
        if (!data.IsLineClear(_position, corners[_corner], AreaMask))
            return false;
        for (var i = _corner + 1; i < corners.Length; i++)
        {
            if (!data.IsLineClear(corners[i - 1], corners[i], AreaMask))
                return false;
        }
        return true;
    }

    private void Replan()
    {
        var destination = _destination;
        if (!NavMesh.CalculatePath(_position, destination, AreaMask, _path))
        {
            ResetPath();
            return;
        }
        _corner = _path.CornerCount > 1 ? 1 : 0;
        _pathVersion = NavMesh.Data!.Version;
    }

    /// <summary>The velocity the path asks for: toward the next corner, braking before the end.</summary>
    private Vector3 PathVelocity()
    {
        if (!_hasPath || IsStopped || !_onMesh)
            return Vector3.Zero;
        var corners = _path.Corners;
        while (_corner < corners.Length - 1 && Horizontal(corners[_corner] - _position).Length() <= CornerReachDistance)
            _corner++;
        var remaining = RemainingDistance;
        var left = remaining - _stoppingDistance;
        if (left <= CornerReachDistance * 0.5f)
            return Vector3.Zero;
        var toCorner = Horizontal(corners[_corner] - _position);
        var length = toCorner.Length();
        if (length < 1e-6f)
            return Vector3.Zero;
        var speed = _speed;
        if (AutoBraking)
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(_acceleration, 0.01f) * left));
        return toCorner / length * speed;
    }

    private void Steer()
    {
        _desiredVelocity = PathVelocity();
        if (!_onMesh || ObstacleAvoidanceType == ObstacleAvoidanceType.NoObstacleAvoidance)
        {
            _chosenVelocity = _desiredVelocity;
            return;
        }
        GatherNeighbours();
        _obstacleNear = HasObstacleNear();
        _chosenVelocity = _neighbourCount == 0 && !_obstacleNear ? _desiredVelocity : ChooseAvoidingVelocity();
    }

    private void Integrate(NavMeshData data, float deltaTime)
    {
        if (!_onMesh)
            return;
        var change = _chosenVelocity - _velocity;
        var most = _acceleration * deltaTime;
        if (change.LengthSquared() > most * most)
            change = Vector3.Normalize(change) * most;
        _velocity = Horizontal(_velocity + change);
        var step = _velocity * deltaTime;
        if (_hasPath && !IsStopped)
        {
            // Never walk past the stopping point in one step.
            var left = RemainingDistance - _stoppingDistance;
            var stepLength = step.Length();
            if (stepLength > 0 && _corner == _path.CornerCount - 1 && stepLength > left)
                step *= MathF.Max(left, 0f) / stepLength;
        }
        if (step.LengthSquared() > 0)
            _position = MoveOnMesh(data, _position, _position + step, AreaMask);
    }

    private void Finish(float deltaTime)
    {
        if (!_onMesh)
            return;
        if (_hasPath)
        {
            var corners = _path.Corners;
            while (_corner < corners.Length - 1 && Horizontal(corners[_corner] - _position).Length() <= CornerReachDistance)
                _corner++;
            if (RemainingDistance <= _stoppingDistance + CornerReachDistance * 0.5f && _velocity.LengthSquared() > 0 && AutoBraking)
                _velocity = Vector3.Zero;
        }
        if (UpdateRotation)
            TurnToward(_velocity, deltaTime);
        WriteTransform();
    }

    private void TurnToward(Vector3 direction, float deltaTime)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 0.01f)
            return;
        var forward = Transform.Forward;
        var current = MathF.Atan2(forward.X, forward.Z);
        var wanted = MathF.Atan2(direction.X, direction.Z);
        var turn = wanted - current;
        while (turn > MathF.PI)
            turn -= 2f * MathF.PI;
        while (turn < -MathF.PI)
            turn += 2f * MathF.PI;
        var most = _angularSpeed * MathF.PI / 180f * deltaTime;
        turn = Math.Clamp(turn, -most, most);
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(current + turn, 0, 0);
    }

    /// <summary>Pushes overlapping agents apart; the more important one (lower priority number) does not give way.</summary>
    private static void Separate(NavMeshData data)
    {
        for (var i = 0; i < _live.Count; i++)
        {
            var a = _live[i];
            if (!a._onMesh)
                continue;
            for (var j = i + 1; j < _live.Count; j++)
            {
                var b = _live[j];
                if (!b._onMesh)
                    continue;
                var offset = Horizontal(b._position - a._position);
                var reach = a._radius + b._radius;
                var distanceSquared = offset.LengthSquared();
                if (distanceSquared >= reach * reach)
                    continue;
                var distance = MathF.Sqrt(distanceSquared);
                var direction = distance > 1e-5f ? offset / distance : new Vector3(MathF.Cos(i + j), 0, MathF.Sin(i + j));
                var overlap = reach - distance;
                var aGives = a.GivesWayTo(b);
                var bGives = b.GivesWayTo(a);
                var aShare = aGives && bGives ? 0.5f : aGives ? 1f : 0f;
                var bShare = aGives && bGives ? 0.5f : bGives ? 1f : 0f;
                if (aShare > 0)
                    a._position = MoveOnMesh(data, a._position, a._position - direction * overlap * aShare, a.AreaMask);
                if (bShare > 0)
                    b._position = MoveOnMesh(data, b._position, b._position + direction * overlap * bShare, b.AreaMask);
            }
        }
    }

    /// <summary>This agent steers around (and is pushed by) <paramref name="other"/>.</summary>
    private bool GivesWayTo(NavMeshAgent other) =>
        ObstacleAvoidanceType != ObstacleAvoidanceType.NoObstacleAvoidance && other._avoidancePriority <= _avoidancePriority;
}
