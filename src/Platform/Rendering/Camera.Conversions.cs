using System.Numerics;

namespace Platform.Rendering;

/// <summary>Matrices of a camera and conversions between world, viewport and screen points.</summary>
public sealed partial class Camera
{
    /// <summary>
    /// World to camera space (row vectors, as System.Numerics): the camera at the origin looking down −Z,
    /// as the shaders' projection expects. Scale of the camera's transform is ignored.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(placement, out var toCamera);
            return toCamera * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>Camera space to clip space (row vectors), OpenGL depth range −1..1.</summary>
    public Matrix4x4 ProjectionMatrix => Projection == CameraProjectionMode.Perspective
        ? Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane)
        : Orthographic(OrthographicSize * Aspect, OrthographicSize, NearClipPlane, FarClipPlane);

    /// <summary>World to clip space: <see cref="WorldToCameraMatrix"/> then <see cref="ProjectionMatrix"/>.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A world point in window pixels: x from the left, y up from the bottom, z its distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        return new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);
    }

    /// <summary>A world point in viewport units: (0, 0) bottom left, (1, 1) top right, z its distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -view.Z);
    }

    /// <summary>The world point at window pixel (x, y up from the bottom) that lies z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ndcX = viewport.X * 2f - 1f;
        var ndcY = viewport.Y * 2f - 1f;
        Vector3 view;
        if (Projection == CameraProjectionMode.Perspective)
        {
            var halfHeight = MathF.Tan(FieldOfView * MathF.PI / 360f) * viewport.Z;
            view = new Vector3(ndcX * halfHeight * Aspect, ndcY * halfHeight, -viewport.Z);
        }
        else
        {
            view = new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, -viewport.Z);
        }
        Matrix4x4.Invert(WorldToCameraMatrix, out var toWorld);
        return Vector3.Transform(view, toWorld);
    }

    /// <summary>The ray from the camera through window pixel <paramref name="screen"/> (y up): its start on the near plane and unit direction.</summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        origin = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, FarClipPlane));
        direction = Vector3.Normalize(far - origin);
    }

    /// <summary>An OpenGL-style perspective projection for row vectors (the transpose of the usual column form).</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>An OpenGL-style orthographic projection for row vectors, half-width and half-height given.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) =>
        new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
}
