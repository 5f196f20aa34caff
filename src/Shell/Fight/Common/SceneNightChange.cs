/*
 * Drives a scene's day/night look from one number, CircleRadius, through global shader keywords
 * and values. OnFirstFrame copies the authored lights into fixed arrays; OnFrame then selects the
 * keyword, records the choice in previousState and sends the globals again, so a changed radius or
 * colour shows on the next frame. OnDisabled turns the three keywords off. Globals are shared by
 * all shaders, so two active components would overwrite each other.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Assets.Script.Fight.Common;

/// <summary>
/// Day and night placed in a scene by its authors: every frame it picks day, night or the transition from
/// the day circle's radius and hands the light circle, the player light and up to ten scene lights to the
/// shaders as global values.
/// </summary>
public sealed class SceneNightChange : Component
{
    /// <summary>Radii from this on are full day.</summary>
    public const float DayRadius = 150f;

    /// <summary>
    /// Selects the state: 150 or more is day, above 0 up to 150 is the transition, 0 or less is
    /// night. The default of 1 gives the transition.
    /// </summary>
    public float CircleRadius = 1;
    public float RangeDistance = 3;
    public Vector4 NightColor = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>
    /// Reaches the shaders as the w of CharacterPos, not as a value of its own.
    /// </summary>
    public float MainPlayerCircleRadius = 4;
    public Vector4 MainPlayerLightColor = new(0.5f, 0.5f, 0.5f, 1);
    public Vector4[] lightPos = [];
    public Vector4[] lightColorArray = [];
    public Transform? mainPlayer;
    public Texture? dayLightMap;
    public Texture? nightLightMap;

    private readonly Vector4[] _lightPositions = new Vector4[SE_ShaderPropertyDefine.MaxSceneLights];
    private readonly Vector4[] _lightColors = new Vector4[SE_ShaderPropertyDefine.MaxSceneLights];

    public TimeOfDay previousState { get; private set; } = TimeOfDay.Transition;

    protected override void OnFirstFrame()
    {
        Array.Clear(_lightPositions);
        Array.Clear(_lightColors);
        // Takes at most ten: of 12 authored lights the last two are dropped, while 4 fill entries
        // 0 to 3 and leave the rest zero. Without the limit CopyTo would throw on a longer source.
        lightPos.AsSpan(0, Math.Min(lightPos.Length, _lightPositions.Length)).CopyTo(_lightPositions);
        lightColorArray.AsSpan(0, Math.Min(lightColorArray.Length, _lightColors.Length)).CopyTo(_lightColors);
    }

    protected override void OnFrame()
    {
        if (CircleRadius >= DayRadius)
        {
            SE_ShaderKeywardDefine.SelectDayNight(SE_ShaderKeywardDefine.Day);
            previousState = TimeOfDay.Day;
        }
        else if (CircleRadius > 0)
        {
            SE_ShaderKeywardDefine.SelectDayNight(SE_ShaderKeywardDefine.DayToNight);
            previousState = TimeOfDay.Transition;
        }
        else
        {
            SE_ShaderKeywardDefine.SelectDayNight(SE_ShaderKeywardDefine.Night);
            previousState = TimeOfDay.Night;
        }

        Shader.SetGlobalTexture(SE_ShaderPropertyDefine.DayLightMap, dayLightMap);
        Shader.SetGlobalTexture(SE_ShaderPropertyDefine.NightLightMap, nightLightMap);
        // The radius goes out as the end radius with speed 0, so movement of the circle comes from
        // CircleRadius changing between frames.
        Shader.SetGlobalFloat(SE_ShaderPropertyDefine.EndCircleRadius, CircleRadius);
        Shader.SetGlobalFloat(SE_ShaderPropertyDefine.CircleRadiusEndTime, -1);
        Shader.SetGlobalFloat(SE_ShaderPropertyDefine.CircleRadiusSpeed, 0);
        // The pattern fails for null as well as for a destroyed scene object, so Position is read
        // only from a living player; otherwise position and radius are all zero.
        var player = mainPlayer is { SceneObject.IsDestroyed: false } ? new Vector4(mainPlayer.Position, MainPlayerCircleRadius) : Vector4.Zero;
        Shader.SetGlobalVector(SE_ShaderPropertyDefine.CharacterPos, player);
        Shader.SetGlobalFloat(SE_ShaderPropertyDefine.LightPosArrayLength, Math.Min(lightPos.Length, SE_ShaderPropertyDefine.MaxSceneLights));
        Shader.SetGlobalFloat(SE_ShaderPropertyDefine.RangeDistance, RangeDistance);
        Shader.SetGlobalColor(SE_ShaderPropertyDefine.NightColor, NightColor);
        Shader.SetGlobalVectorArray(SE_ShaderPropertyDefine.LightColorArray, _lightColors);
        Shader.SetGlobalColor(SE_ShaderPropertyDefine.MainPlayerLightColor, MainPlayerLightColor);
        Shader.SetGlobalVectorArray(SE_ShaderPropertyDefine.LightPosArray, _lightPositions);
    }

    protected override void OnDisabled()
    {
        // Global keywords stay on until switched off, so the last one selected would outlive this
        // component.
        Shader.DisableKeyword(SE_ShaderKeywardDefine.Day);
        Shader.DisableKeyword(SE_ShaderKeywardDefine.Night);
        Shader.DisableKeyword(SE_ShaderKeywardDefine.DayToNight);
    }
}
