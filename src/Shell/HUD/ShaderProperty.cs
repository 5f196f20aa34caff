/*
 * Resolves each shader property name to its integer id once, when the class's static fields are
 * initialised, and keeps it for the life of the process, so callers can pass ids instead of
 * looking names up each time. The strings must match the names the HUD shader declares, character
 * for character.
 */
using Platform.Rendering;

namespace Business.HUD;

/// <summary>The HUD shader's name, keywords and property ids, resolved once.</summary>
public static class ShaderProperty
{
    public static readonly int HUDVPMatrixPropertyID = Shader.PropertyToID("_HUDVPMatrix");
    public static readonly int TextureSampleAddPropertyID = Shader.PropertyToID("_TextureSampleAdd");
    public static readonly int ColorPropertyID = Shader.PropertyToID("_Color");
    public static readonly int UVPropertyID = Shader.PropertyToID("_UV");
    public static readonly int PositionPropertyID = Shader.PropertyToID("_Position");
    public static readonly int RotationPropertyID = Shader.PropertyToID("_Rotation");
    public static readonly int ScaleAndUVRotationPropertyID = Shader.PropertyToID("_ScaleAndUVRotation");
    public static readonly int PivotAndSizeScaleAdjustPropertyID = Shader.PropertyToID("_PivotAndSizeScaleAdjust");
    public static readonly int VertexClipPropertyID = Shader.PropertyToID("_VertexClip");
    public static readonly int UVClipPropertyID = Shader.PropertyToID("_UVClip");
    public static readonly int OutlineColorPropertyID = Shader.PropertyToID("_OutlineColor");
    public static readonly int TweenEndPositionPropertyID = Shader.PropertyToID("_TweenEndPosition");
    public static readonly int TweenEndScalePropertyID = Shader.PropertyToID("_TweenEndScale");
    public static readonly int TweenEndColorPropertyID = Shader.PropertyToID("_TweenEndColor");
    public static readonly int TweenEndTimePropertyID = Shader.PropertyToID("_TweenEndTime");

    /// <summary>
    /// These are compile-time constants, copied into the code that uses them: reading one does not
    /// run the id lookups above, and an assembly built against an old value keeps it until rebuilt.
    /// </summary>
    public const string DEFAULT_SHADER_NAME = "HUD/HUDDefault";
    public const string IMAGE_KEYWORD = "_IMAGE";
    public const string TEXT_KEYWORD = "_TEXT";
    public const string TWEEN_KEYWORD = "_TWEEN";
}
