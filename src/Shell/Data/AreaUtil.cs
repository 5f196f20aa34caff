namespace Assets.Script.Data;

/// <summary>The release areas and the area this build belongs to.</summary>
public static class AreaUtil
{
    /// <summary>The area of this build.</summary>
    public const int AreaVersion = 1;

    private static readonly AreaDefine[] _areas =
    [
        new(1, "欧美版本", "om", "AREA_OM"),
        new(2, "港澳台版本", "gat", "AREA_GAT"),
        new(3, "东南亚版本", "dny", "AREA_DNY"),
        new(4, "韩国版本", "hg", "AREA_HG"),
        new(5, "日本版本", "rb", "AREA_RB"),
        new(6, "国内版本", "gn", "AREA_GN"),
        new(7, "微信版本", "wx", "AREA_WX"),
        new(8, "抖音版本", "dy", "AREA_DY"),
        new(9, "版署版本", "nppa", "AREA_NPPA"),
    ];

    /// <summary>Area number → area.</summary>
    public static IReadOnlyDictionary<int, AreaDefine> AllAreaName { get; } = _areas.ToDictionary(area => area.Version);

    /// <summary>Short name → area number.</summary>
    public static IReadOnlyDictionary<string, int> Name2AreaVersion { get; } =
        _areas.ToDictionary(area => area.ShortName, area => area.Version, StringComparer.Ordinal);

    public static int GetAreaVersion() => AreaVersion;

    public static string GetAreaName() => AllAreaName[AreaVersion].Name;

    /// <summary>"om": the folder name of this build's area.</summary>
    public static string GetShortName() => AllAreaName[AreaVersion].ShortName;

    /// <summary>Every area in number order.</summary>
    public static IReadOnlyList<AreaDefine> GetAllArea() => _areas;

    public static bool IsAreaShortName(string? name) => name != null && Name2AreaVersion.ContainsKey(name);
}
