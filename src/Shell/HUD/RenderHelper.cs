using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// The HUD's view-projection: an orthographic projection whose half-height is given in design units and
/// whose visible width is 1080 design units by default, behind a fixed view 10 units away; the screen
/// size it was made for, and the conversion of world points into HUD units. Matrices are in the
/// engine's row-vector form (a point times the matrix), so the shader's "_HUDVPMatrix * p" reads them.
/// </summary>
public static class RenderHelper
{
    public static readonly Vector2 DesignScreenSize = new(1080, 1920);

    // Columns (1,0,0,0), (0,1,0,0), (0,0,-1,0), (0,0,-10,1) in the column form: z negated and moved 10 units away.
    private static readonly Matrix4x4 _vMatrix = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, -1, 0,
        0, 0, -10, 1);

    private static Matrix4x4 _defaultOrthoVPMatrix_Camera = Matrix4x4.Identity;
    private static Matrix4x4 _defaultOrthoVPMatrix_Texture = Matrix4x4.Identity;
    private static float _defaultFov = DesignScreenSize.Y * 0.5f;
    private static Vector2 _screenSize;
    private static Vector2 _halfScreenSize;
    private static bool _computed;

    /// <summary>Raised by <see cref="CheckScreenSizeChange"/> after the defaults were recomputed for a new size.</summary>
    public static event Action? OnScreenSizeChange;

    public static Matrix4x4 defaultOrthoVPMatrix_Camera { get { EnsureComputed(); return _defaultOrthoVPMatrix_Camera; } }

    public static Matrix4x4 defaultOrthoVPMatrix_Texture { get { EnsureComputed(); return _defaultOrthoVPMatrix_Texture; } }

    /// <summary>Half-height in design units that shows 1080 design units across.</summary>
    public static float defaultFov { get { EnsureComputed(); return _defaultFov; } }

    public static Vector2 screenSize { get { EnsureComputed(); return _screenSize; } }

    /// <summary>
    /// P × V with P orthographic of half-height <paramref name="size"/> and half-width size × W / H for the
    /// current screen. OpenGL's clip conventions hold for the window and render textures alike, so
    /// <paramref name="isRenderToTex"/> changes nothing on this device.
    /// </summary>
    public static Matrix4x4 GetOrthoVPMatrix(float size, float near, float far, bool isRenderToTex)
    {
        _ = isRenderToTex;
        var (width, height) = CurrentScreen();
        var projection = new Matrix4x4(
            height / (width * size), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        return _vMatrix * projection;
    }

    /// <summary>Once a frame: a changed screen size recomputes the defaults and raises <see cref="OnScreenSizeChange"/>.</summary>
    public static void CheckScreenSizeChange()
    {
        EnsureComputed();
        var (width, height) = CurrentScreen();
        if (width == _screenSize.X && height == _screenSize.Y)
            return;
        Compute(width, height);
        OnScreenSizeChange?.Invoke();
    }

    /// <summary>A world point seen by <paramref name="camera"/> in HUD units whose half-height is <paramref name="fov"/>.</summary>
    public static Vector2 WorldScreenToRenderPos(Camera camera, Vector3 worldPos, float fov)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var (width, height) = CurrentScreen();
        var screen = camera.WorldToScreenPoint(worldPos);
        var unit = fov / (height * 0.5f);
        return new Vector2((screen.X - width * 0.5f) * unit, (screen.Y - height * 0.5f) * unit);
    }

    /// <summary>Forgets the stored size (tests, a new engine run): the next use computes the defaults again.</summary>
    internal static void Reset()
    {
        _computed = false;
        OnScreenSizeChange = null;
    }

    private static void EnsureComputed()
    {
        if (_computed)
            return;
        var (width, height) = CurrentScreen();
        Compute(width, height);
    }

    private static void Compute(float width, float height)
    {
        _computed = true;
        _screenSize = new Vector2(width, height);
        _halfScreenSize = _screenSize * 0.5f;
        _defaultFov = DesignScreenSize.X / width / (DesignScreenSize.Y / height) * DesignScreenSize.Y * 0.5f;
        _defaultOrthoVPMatrix_Camera = GetOrthoVPMatrix(_defaultFov, 0.3f, 10000f, false);
        _defaultOrthoVPMatrix_Texture = GetOrthoVPMatrix(_defaultFov, 0.3f, 10000f, true);
    }

    // Without a window (before the engine runs) the design size stands in.
    private static (float Width, float Height) CurrentScreen()
    {
        var width = ScreenFacts.Width;
        var height = ScreenFacts.Height;
        return width > 0 && height > 0 ? (width, height) : (DesignScreenSize.X, DesignScreenSize.Y);
    }

    internal static Vector2 halfScreenSize => _halfScreenSize;
}
