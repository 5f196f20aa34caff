using System.Numerics;
using Platform.Engine;

namespace Platform.Navigation;

/// <summary>
/// Something agents walk around. A carving obstacle cuts its footprint (grown by the agent radius) out of
/// the navigation mesh while it is enabled, so no path crosses it; it carves again when it has moved,
/// turned or changed size by more than <see cref="CarvingMoveThreshold"/>. A non-carving obstacle stays
/// out of the mesh and is steered around by the agents' avoidance instead.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    private static readonly List<NavMeshObstacle> _live = new();

    private NavMeshObstacleShape _shape = NavMeshObstacleShape.Capsule;
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private float _radius = 0.5f;
    private float _height = 2f;
    private bool _carving;
    private NavMeshData? _carvedInto;
    private CarveFootprint _carved;

    public NavMeshObstacleShape Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            Recarve();
        }
    }

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Recarve();
        }
    }

    /// <summary>Size of the box in the object's own space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            Recarve();
        }
    }

    /// <summary>Radius of the capsule.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            Recarve();
        }
    }

    /// <summary>Height of the capsule.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Abs(value);
            Recarve();
        }
    }

    /// <summary>Cut the footprint out of the mesh (rather than being avoided by steering).</summary>
    public bool Carving
    {
        get => _carving;
        set
        {
            _carving = value;
            Recarve();
        }
    }

    /// <summary>How far the obstacle moves before it carves again.</summary>
    public float CarvingMoveThreshold { get; set; } = 0.1f;

    /// <summary>The footprint is cut out of the current mesh.</summary>
    public bool IsCarved => _carvedInto != null;

    internal static List<NavMeshObstacle> Live => _live;

    /// <summary>Radius of a disc around the obstacle's centre that covers it, for steering around it.</summary>
    internal float AvoidanceRadius
    {
        get
        {
            var footprint = Footprint();
            return footprint.IsRound ? footprint.HalfX : MathF.Sqrt(footprint.HalfX * footprint.HalfX + footprint.HalfZ * footprint.HalfZ);
        }
    }

    internal Vector3 WorldCentre => Vector3.Transform(_center, Transform.LocalToWorldMatrix);

    protected override void OnEnabled()
    {
        _live.Add(this);
        Recarve();
    }

    protected override void OnDisabled()
    {
        _live.Remove(this);
        Uncarve();
    }

    /// <summary>Carves every live carving obstacle into the current mesh, taking it out of the mesh it carved before.</summary>
    internal static void CarveAll()
    {
        foreach (var obstacle in _live)
            obstacle.Recarve();
    }

    /// <summary>Carves again each carving obstacle that moved past its threshold; once per frame before the agents move.</summary>
    internal static void UpdateMoved()
    {
        for (var i = 0; i < _live.Count; i++)
        {
            var obstacle = _live[i];
            if (!obstacle._carving)
                continue;
            if (obstacle._carvedInto != NavMesh.Data)
            {
                obstacle.Recarve();
                continue;
            }
            var now = obstacle.Footprint();
            if (now.DiffersFrom(obstacle._carved, MathF.Max(obstacle.CarvingMoveThreshold, 0f)))
                obstacle.Recarve();
        }
    }

    private void Recarve()
    {
        Uncarve();
        var data = NavMesh.Data;
        if (!_carving || data == null || !IsLive)
            return;
        _carved = Footprint();
        data.Carve(_carved, 1);
        _carvedInto = data;
    }

    private void Uncarve()
    {
        _carvedInto?.Carve(_carved, -1);
        _carvedInto = null;
    }

    private CarveFootprint Footprint()
    {
        var toWorld = Transform.LocalToWorldMatrix;
        var centre = Vector3.Transform(_center, toWorld);
        var scale = Transform.LossyScale;
        var right = Vector3.TransformNormal(Vector3.UnitX, toWorld);
        var axis = new Vector2(right.X, right.Z);
        axis = axis.LengthSquared() > 1e-12f ? Vector2.Normalize(axis) : Vector2.UnitX;
        if (_shape == NavMeshObstacleShape.Capsule)
        {
            var radius = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            var halfHeight = _height * MathF.Abs(scale.Y) * 0.5f;
            return new CarveFootprint(new Vector2(centre.X, centre.Z), axis, radius, radius, centre.Y - halfHeight, centre.Y + halfHeight, round: true);
        }
        var half = _size * Vector3.Abs(scale) * 0.5f;
        return new CarveFootprint(new Vector2(centre.X, centre.Z), axis, half.X, half.Z, centre.Y - half.Y, centre.Y + half.Y);
    }
}
