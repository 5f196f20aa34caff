/*
 * Resolves shader property names to integer ids in static initialisers, so code that sets these
 * properties can pass an id instead of repeating the string lookup.
 */
using Platform.Rendering;

namespace Assets.Script.Fight.Object;

/// <summary>Shader property ids and keywords the battle objects set, looked up once from their names.</summary>
public static class ZShaderPropertyDefine
{
    public const string FlashTimeName = "_FlashTime";
    public const string OnAlphaName = "_On_Alpha";
    /// <summary>
    /// Keywords stay plain strings and get no id below: a keyword switches a shader variant and is
    /// not a property.
    /// </summary>
    public const string AlphaKeyword = "_ALPHA";
    public const string OutlineKeyword = "_OUTLINE";

    public static readonly int FlashTimePropertyId = Shader.PropertyToID(FlashTimeName);
    public static readonly int AnimTimePropertyId = Shader.PropertyToID("_AnimTime");
    public static readonly int RayAlphaPropertyId = Shader.PropertyToID("_RayAlpha");
    public static readonly int AnimLoopPropertyId = Shader.PropertyToID("_AnimLoop");
    public static readonly int OnAlphaPropertyId = Shader.PropertyToID(OnAlphaName);
    public static readonly int AlphaParamsPropertyId = Shader.PropertyToID("_AlphaParams");
    /// <summary>
    /// The name has two leading underscores, unlike the others; ids are looked up by exact name.
    /// </summary>
    public static readonly int ZWritePropertyId = Shader.PropertyToID("__ZWrite");
}
