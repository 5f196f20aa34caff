using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A perspective camera for mesh draws: it stands at <see cref="Position"/>, looks at <see cref="Target"/>
/// with +Y up, and sees <see cref="FieldOfView"/> degrees from the bottom to the top of the window.
/// </summary>
public readonly record struct MeshCamera(Vector3 Position, Vector3 Target, float FieldOfView);
