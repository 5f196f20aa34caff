namespace Assets.Script.Data;

/// <summary>Area facts of the area data; this build carries no area name there.</summary>
public static class AreaData
{
    public static string? GetAreaName() => null;
}
