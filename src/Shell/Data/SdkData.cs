namespace Assets.Script.Data;

/// <summary>
/// Account and SDK facts that telemetry and scripts read; scripts and the SDK bridge write them. An
/// <see cref="SdkType"/> of 0 means no platform SDK is present. Main thread only.
/// </summary>
public static class SdkData
{
    public static string GameId { get; set; } = string.Empty;

    public static string AppKey { get; set; } = string.Empty;

    public static string RoleId { get; set; } = string.Empty;

    /// <summary>"yyyy-MM-dd HH:mm:ss" when set.</summary>
    public static string? RoleCreateTime { get; set; }

    public static string Uid { get; set; } = string.Empty;

    public static int RoleLv { get; set; }

    public static string UserName { get; set; } = string.Empty;

    public static string RoleName { get; set; } = string.Empty;

    public static string SubChannelId { get; set; } = "0";

    public static string ChannelId { get; set; } = "0";

    public static string SdkVersion3 { get; set; } = "0";

    public static string SdkVersionQk { get; set; } = "0";

    public static int SdkType { get; set; }

    /// <summary>Back to the start-up values (tests).</summary>
    internal static void ResetForTests()
    {
        GameId = string.Empty;
        AppKey = string.Empty;
        RoleId = string.Empty;
        RoleCreateTime = null;
        Uid = string.Empty;
        RoleLv = 0;
        UserName = string.Empty;
        RoleName = string.Empty;
        SubChannelId = "0";
        ChannelId = "0";
        SdkVersion3 = "0";
        SdkVersionQk = "0";
        SdkType = 0;
    }
}
