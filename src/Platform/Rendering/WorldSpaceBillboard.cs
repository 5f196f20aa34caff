using System.Numerics;
using Platform.Engine;

namespace Platform.Rendering;

/// <summary>Placement of world-space UI: its transform, or turned to face the drawing camera.</summary>
internal static class WorldSpaceBillboard
{
    /// <summary>The local-to-world matrix; a billboard keeps its position and scale and takes the camera's rotation.</summary>
    public static Matrix4x4 Placement(Transform transform, Camera camera, bool billboard)
    {
        if (!billboard)
            return transform.LocalToWorldMatrix;
        return Matrix4x4.CreateScale(transform.LossyScale)
            * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation)
            * Matrix4x4.CreateTranslation(transform.Position);
    }
}
