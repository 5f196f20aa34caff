using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// One box of the scene's ground for the mesh builder: its top face is walkable in <see cref="Area"/>,
/// or, for <see cref="NavMesh.NotWalkableArea"/>, a wall or hole that nothing walks on.
/// </summary>
public readonly record struct NavMeshBuildSource(Matrix4x4 LocalToWorld, Vector3 Center, Vector3 Size, int Area);
