using System.Numerics;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// Script helpers over any HUD graphic with plain numbers (scripts pass no vectors or quaternions), and the
/// shader-side tweens. A nil graphic (or camera) is logged and ignored rather than raised into the script.
/// Tween times are on the shaders' clock (<see cref="GameTime.Time"/>), the clock the HUD shader eases by.
/// </summary>
[ScriptFacing]
public static partial class LuaHelper
{
    private const float DegreesToRadians = 0.017453292f;

    public static void SetPosition(GraphicBehaviour? g, float x, float y, float z)
    {
        if (Check(g, nameof(SetPosition)))
            g!.anchoredPosition = new Vector3(x, y, z);
    }

    public static void SetScale(GraphicBehaviour? g, float x, float y)
    {
        if (Check(g, nameof(SetScale)))
            g!.scale = new Vector3(x, y, 1);
    }

    /// <summary>Turns the graphic by <paramref name="angle"/> degrees about its y axis.</summary>
    public static void SetAngle(GraphicBehaviour? g, float angle)
    {
        if (Check(g, nameof(SetAngle)))
            g!.rotation = Quaternion.CreateFromYawPitchRoll(angle * DegreesToRadians, 0, 0);
    }

    public static void SetColor(GraphicBehaviour? g, float r, float gr, float b, float a)
    {
        if (Check(g, nameof(SetColor)))
            g!.color = new Vector4(r, gr, b, a);
    }

    public static void Show(GraphicBehaviour? g)
    {
        if (Check(g, nameof(Show)))
            g!.isActive = true;
    }

    public static void Hide(GraphicBehaviour? g)
    {
        if (Check(g, nameof(Hide)))
            g!.isActive = false;
    }

    /// <summary>Null puts the HUD's default material back.</summary>
    public static void SetMaterial(GraphicBehaviour? g, Material? mat)
    {
        if (Check(g, nameof(SetMaterial)))
            g!.material = mat;
    }

    public static void SetTweenState(GraphicBehaviour? g, bool state)
    {
        if (Check(g, nameof(SetTweenState)))
            g!.isEnableTween = state;
    }

    /// <summary>Places the graphic over a world point seen by <paramref name="camera"/>; <paramref name="fov"/> −1 takes the default half-height.</summary>
    public static void SetPositionFromWorldScreen(GraphicBehaviour? g, Camera? camera, float worldX, float worldY, float worldZ, float fov)
    {
        if (!Check(g, nameof(SetPositionFromWorldScreen)))
            return;
        if (camera == null)
        {
            EngineLog.Warning("HUD LuaHelper.SetPositionFromWorldScreen was given no camera; ignored");
            return;
        }
        if (fov == -1)
            fov = RenderHelper.defaultFov;
        var position = RenderHelper.WorldScreenToRenderPos(camera, new Vector3(worldX, worldY, worldZ), fov);
        g!.anchoredPosition = new Vector3(position, 0);
    }

    /// <summary>Each end time becomes now + its duration (applied only when it differs from the stored one).</summary>
    public static void SetTweenDuration(GraphicBehaviour? g, float positionEndTime, float scaleEndTime, float colorEndTime)
    {
        if (!Check(g, nameof(SetTweenDuration)))
            return;
        var now = GameTime.Time;
        g!.tweenPositionEndTime = now + positionEndTime;
        g.tweenScaleEndTime = now + scaleEndTime;
        g.tweenColorEndTime = now + colorEndTime;
    }

    public static void SetTweenEndPosition(GraphicBehaviour? g, float offsetX, float offsetY, float offsetZ)
    {
        if (!Check(g, nameof(SetTweenEndPosition)))
            return;
        EnableTween(g!);
        g!.tweenEndAnchoredPosition = g.anchoredPosition + new Vector3(offsetX, offsetY, offsetZ);
    }

    public static void SetTweenStartScale(GraphicBehaviour? g, float offsetX, float offsetY, float offsetZ)
    {
        if (!Check(g, nameof(SetTweenStartScale)))
            return;
        EnableTween(g!);
        g!.scale = g.scale + new Vector3(offsetX, offsetY, offsetZ);
    }

    public static void SetTweenEndScale(GraphicBehaviour? g, float offsetX, float offsetY, float offsetZ)
    {
        if (!Check(g, nameof(SetTweenEndScale)))
            return;
        EnableTween(g!);
        g!.tweenEndScale = g.scale + new Vector3(offsetX, offsetY, offsetZ);
    }

    public static void SetTweenEndColor(GraphicBehaviour? g, float offsetR, float offsetG, float offsetB, float offsetA)
    {
        if (!Check(g, nameof(SetTweenEndColor)))
            return;
        EnableTween(g!);
        g!.tweenEndColor = g.color + new Vector4(offsetR, offsetG, offsetB, offsetA);
    }

    // Through the setter: it runs the tween-state hook, which moves the graphic to its tween material first.
    private static void EnableTween(GraphicBehaviour g)
    {
        if (!g.isEnableTween)
            g.isEnableTween = true;
    }

    private static bool Check(GraphicBehaviour? g, string operation)
    {
        if (g != null)
            return true;
        EngineLog.Warning("HUD LuaHelper." + operation + " was given no graphic; ignored");
        return false;
    }
}
