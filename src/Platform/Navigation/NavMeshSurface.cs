using System.Numerics;
using Platform.Engine;

namespace Platform.Navigation;

/// <summary>
/// Marks its scene object as ground for the navigation mesh: a box (<see cref="Center"/> and
/// <see cref="Size"/> in the object's own space) whose top is walkable in <see cref="Area"/>. An area of
/// <see cref="NavMesh.NotWalkableArea"/> makes the box a wall instead. <see cref="NavMesh.BuildFromScene"/>
/// gathers every live surface.
/// </summary>
public sealed partial class NavMeshSurface : Component
{
    private int _area = NavMesh.WalkableArea;

    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = new(10, 0, 10);

    /// <summary>Area of the top face, 0 to 31.</summary>
    public int Area
    {
        get => _area;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "an area is 0 to 31");
            _area = value;
        }
    }

    internal NavMeshBuildSource ToSource() => new(Transform.LocalToWorldMatrix, Center, Size, _area);

    protected override void OnEnabled() => NavMesh.Surfaces.Add(this);

    protected override void OnDisabled() => NavMesh.Surfaces.Remove(this);
}
