/*
 * Holds the integer ids under which the scene effects write their global shader values, so that
 * code running every frame passes an id and not a string. The fields are filled once, when the
 * type is initialised, and are read-only after that. SceneNightChange uses them in its frame step
 * for the lightmaps, circle, player and lights, and sizes its light arrays by MaxSceneLights.
 */
using Platform.Rendering;

namespace Assets.Script.Fight.Common;

/// <summary>Property ids of the scene effects' global shader values, resolved from their names once.</summary>
public static class SE_ShaderPropertyDefine
{
    /// <summary>Scene lights the shaders read: "_LightPosArray" and "_LightColorArray" always hold this many entries.</summary>
    public const int MaxSceneLights = 10;

    /// <summary>
    /// The quoted string is what ties a field to the shader: a misspelt one still compiles and
    /// yields an id for another property. Field names need not match it, as here, where DayLightMap
    /// stands for "_LithmapA".
    /// </summary>
    public static readonly int DayLightMap = Shader.PropertyToID("_LithmapA");
    public static readonly int NightLightMap = Shader.PropertyToID("_LithmapB");
    public static readonly int CircleRadius = Shader.PropertyToID("_CircleRadius");
    public static readonly int EndCircleRadius = Shader.PropertyToID("_EndCircleRadius");
    public static readonly int CircleRadiusEndTime = Shader.PropertyToID("_CircleRadiusEndTime");
    public static readonly int CircleRadiusSpeed = Shader.PropertyToID("_CircleRadiusSpeed");
    public static readonly int CharacterPos = Shader.PropertyToID("_CharacterPos");
    public static readonly int RangeDistance = Shader.PropertyToID("_RangeDistance");
    public static readonly int NightColor = Shader.PropertyToID("_NightColor");
    public static readonly int MainPlayerLightColor = Shader.PropertyToID("_MainPlayerLightColor");
    /// <summary>
    /// Number of light entries in use, sent beside the full-size arrays: with 3 lights it is 3
    /// while both arrays still carry 10 entries.
    /// </summary>
    public static readonly int LightPosArrayLength = Shader.PropertyToID("_LightPosArrayLength");
    public static readonly int LightColorArray = Shader.PropertyToID("_LightColorArray");
    public static readonly int LightPosArray = Shader.PropertyToID("_LightPosArray");
    public static readonly int ExponentialFogParameters = Shader.PropertyToID("_ExponentialFogParameters");
    public static readonly int ExponentialFogParameters2 = Shader.PropertyToID("_ExponentialFogParameters2");
    public static readonly int ExponentialFogParameters3 = Shader.PropertyToID("_ExponentialFogParameters3");
    public static readonly int ExponentialFogColorParameter = Shader.PropertyToID("_ExponentialFogColorParameter");
    public static readonly int WorldToSceneRootMatrix = Shader.PropertyToID("_WorldToSceneRootMatrix");
    public static readonly int SceneRootPositionWS = Shader.PropertyToID("_SceneRootPositionWS");
    public static readonly int ExponentialFogDayTexture = Shader.PropertyToID("_ExponentialFogTexture");
    public static readonly int ExponentialFogNightTexture = Shader.PropertyToID("_ExponentialFogNightTexture");
}
