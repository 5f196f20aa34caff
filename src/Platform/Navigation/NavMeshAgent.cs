using System.Numerics;
using Platform.Engine;

namespace Platform.Navigation;

/// <summary>
/// Walks its scene object over the navigation mesh: to a destination along a computed path, accelerating
/// up to <see cref="Speed"/>, braking before the end and stopping <see cref="StoppingDistance"/> short of
/// it, steering around other agents and non-carving obstacles, and turning toward where it goes. All agents
/// move together once per frame after the components' frame pass. An agent is placed on the mesh when it is
/// enabled (at its object's position); while enabled it owns its object's position.
/// </summary>
public sealed partial class NavMeshAgent : Component
{
    private readonly NavMeshPath _path = new();
    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _stoppingDistance;
    private int _avoidancePriority = 50;
    private Vector3 _position;
    private Vector3 _velocity;
    private Vector3 _desiredVelocity;
    // The velocity avoidance picked this frame; the agent accelerates toward it.
    private Vector3 _chosenVelocity;
    private Vector3 _destination;
    private Vector3 _lastWritten;
    private int _corner;
    private int _pathVersion;
    private bool _hasPath;
    private bool _onMesh;

    /// <summary>Top speed in units per second.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = NonNegative(value);
    }

    /// <summary>Units per second squared the velocity changes by at most.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = NonNegative(value);
    }

    /// <summary>Degrees per second the agent turns by at most.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = NonNegative(value);
    }

    /// <summary>Radius of the agent's body for avoidance.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = NonNegative(value);
    }

    public float Height
    {
        get => _height;
        set => _height = NonNegative(value);
    }

    /// <summary>How far from the end of its path the agent stops.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = NonNegative(value);
    }

    /// <summary>Height of the object's origin above the ground the agent stands on.</summary>
    public float BaseOffset { get; set; }

    /// <summary>0 (most important) to 99; an agent steers around agents of its own or a more important priority only.</summary>
    public int AvoidancePriority
    {
        get => _avoidancePriority;
        set => _avoidancePriority = Math.Clamp(value, 0, 99);
    }

    /// <summary>Areas the agent may walk on, one bit per area.</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;

    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQualityObstacleAvoidance;

    /// <summary>Slow down before the end of the path so as to stop there rather than overshoot.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Write the agent's position into its object's transform.</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>Turn the object toward the direction of travel.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Stop following the path (the agent slows down and keeps the path).</summary>
    public bool IsStopped { get; set; }

    /// <summary>The agent stands on the navigation mesh.</summary>
    public bool IsOnNavMesh => _onMesh && IsLive;

    public bool HasPath => _hasPath;

    /// <summary>Paths are computed at once, never over several frames.</summary>
    public bool PathPending => false;

    public NavMeshPathStatus PathStatus => _hasPath ? _path.Status : NavMeshPathStatus.PathInvalid;

    /// <summary>The destination last set, or the agent's position when it has no path.</summary>
    public Vector3 Destination
    {
        get => _hasPath ? _destination : _position;
        set => SetDestination(value);
    }

    /// <summary>Distance left along the path (0 without a path).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath)
                return 0;
            var corners = _path.Corners;
            var distance = Horizontal(corners[_corner] - _position).Length();
            for (var i = _corner + 1; i < corners.Length; i++)
                distance += Horizontal(corners[i] - corners[i - 1]).Length();
            return distance;
        }
    }

    public Vector3 Velocity => _velocity;

    /// <summary>The velocity the path asks for, before avoidance and acceleration.</summary>
    public Vector3 DesiredVelocity => _desiredVelocity;

    /// <summary>The agent's position on the mesh (its object's position less <see cref="BaseOffset"/>).</summary>
    public Vector3 NextPosition => _position;

    /// <summary>The corner the agent walks to now; its position without a path.</summary>
    public Vector3 SteeringTarget => _hasPath ? _path.Corners[_corner] : _position;

    /// <summary>Copies the path being followed into <paramref name="path"/>.</summary>
    public void GetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_hasPath)
            path.CopyFrom(_path);
        else
            path.ClearCorners();
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> with the agent's area mask, without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsOnNavMesh)
        {
            path.ClearCorners();
            return false;
        }
        return NavMesh.CalculatePath(_position, target, AreaMask, path);
    }

    /// <summary>
    /// Computes a path to <paramref name="target"/> and follows it. False (logged) on an agent that is not
    /// live on the mesh; false when no path leads toward the target.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        MainThread.Assert("Setting an agent's destination");
        if (!IsOnNavMesh)
        {
            EngineLog.Error("\"SetDestination\" can only be called on an active agent that has been placed on a NavMesh.");
            return false;
        }
        if (!NavMesh.CalculatePath(_position, target, AreaMask, _path))
        {
            _hasPath = false;
            return false;
        }
        _destination = target;
        _hasPath = true;
        _corner = _path.CornerCount > 1 ? 1 : 0;
        _pathVersion = NavMesh.Data!.Version;
        return true;
    }

    /// <summary>Forgets the path; the agent slows down where it is.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _path.ClearCorners();
        _desiredVelocity = Vector3.Zero;
    }

    /// <summary>Moves the agent by <paramref name="offset"/> over the mesh (stopped at its edges); the path is kept.</summary>
    public void Move(Vector3 offset)
    {
        if (!IsOnNavMesh)
            return;
        _position = MoveOnMesh(NavMesh.Data!, _position, _position + offset, AreaMask);
        WriteTransform();
    }

    /// <summary>Puts the agent at the mesh point nearest to <paramref name="position"/>, forgetting its path; false when the mesh is not near.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsLive || NavMesh.Data is not { } data || !data.SamplePosition(position, PlacementDistance(data), AreaMask, out var hit))
            return false;
        ResetPath();
        _velocity = Vector3.Zero;
        _position = hit.Position;
        _onMesh = true;
        WriteTransform();
        return true;
    }

    protected override void OnEnabled()
    {
        Live.Add(this);
        Place(Transform.Position - new Vector3(0, BaseOffset, 0), logFailure: true);
    }

    protected override void OnDisabled()
    {
        Live.Remove(this);
        ResetPath();
        _velocity = Vector3.Zero;
        _onMesh = false;
    }

    /// <summary>Places the agent at the mesh point nearest to <paramref name="position"/>, or off the mesh when there is none near.</summary>
    private void Place(Vector3 position, bool logFailure)
    {
        _onMesh = false;
        if (NavMesh.Data is { } data && data.SamplePosition(position, PlacementDistance(data), AreaMask, out var hit))
        {
            _position = hit.Position;
            _onMesh = true;
            WriteTransform();
            return;
        }
        _position = position;
        _lastWritten = Transform.Position;
        if (logFailure && NavMesh.Data != null)
            EngineLog.Warning("Failed to create agent because it is not close enough to the NavMesh: " + Name);
    }

    private float PlacementDistance(NavMeshData data) => MathF.Max(data.SnapDistance, _height);

    private void WriteTransform()
    {
        if (UpdatePosition)
            Transform.Position = _position + new Vector3(0, BaseOffset, 0);
        _lastWritten = Transform.Position;
    }

    private static float NonNegative(float value) =>
        float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "must be a finite number of 0 or more");

    private static Vector3 Horizontal(Vector3 value) => new(value.X, 0, value.Z);
}
