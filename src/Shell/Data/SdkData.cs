using System.Globalization;
using Assets.Script.Logger;
using Assets.Script.Lua;
using Platform.Lua;

namespace Assets.Script.Data;

/// <summary>
/// Account and SDK facts that telemetry and scripts read; scripts and the SDK bridge write them. An
/// <see cref="SdkType"/> of 0 means no platform SDK is present. Main thread only.
/// </summary>
[ScriptFacing]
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

    /// <summary>
    /// Reads the game id ("qk_game_id"), the application key ("qk_app_key") and the SDK type ("sdk_type",
    /// a decimal number; 0 when absent) from the low-level settings. A setting that is absent leaves the
    /// text empty; an SDK type that is not a number is logged and leaves 0 (no SDK).
    /// </summary>
    public static void Init()
    {
        GameId = RunData.GetLowLevelConfig("qk_game_id") ?? string.Empty;
        AppKey = RunData.GetLowLevelConfig("qk_app_key") ?? string.Empty;
        var sdkType = RunData.GetLowLevelConfig("sdk_type") ?? "0";
        if (int.TryParse(sdkType, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var type))
        {
            SdkType = type;
            return;
        }
        ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Low-level setting sdk_type is not a decimal number; no SDK");
        SdkType = 0;
    }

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
