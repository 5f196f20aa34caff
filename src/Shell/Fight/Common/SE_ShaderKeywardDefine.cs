namespace Assets.Script.Fight.Common;

/// <summary>Global shader keywords of the scene effects; the three day/night ones are on one at a time.</summary>
public static class SE_ShaderKeywardDefine
{
    public const string Day = "_HALVO_DAY";
    public const string Night = "_HALVO_NIGHT";
    public const string DayToNight = "_HALVO_DAY_TO_NIGHT";
    public const string ExponentialHeightFog = "_EXPONENTIAL_HEIGHT_FOG";

    /// <summary>The linear distance fog of the world shaders; the scene effects never switch it.</summary>
    public const string FogLinear = "FOG_LINEAR";

    /// <summary>Turns on <paramref name="keyword"/>, one of the three day/night keywords, and the other two off.</summary>
    public static void SelectDayNight(string keyword)
    {
        SetKeyword(Day, keyword == Day);
        SetKeyword(Night, keyword == Night);
        SetKeyword(DayToNight, keyword == DayToNight);
    }

    public static void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
            Platform.Rendering.Shader.EnableKeyword(keyword);
        else
            Platform.Rendering.Shader.DisableKeyword(keyword);
    }
}
