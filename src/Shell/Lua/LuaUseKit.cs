using System.Globalization;
using Assets.Script.Data;
using Assets.Script.Mono;
using Assets.Script.Sdk;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Lua;

/// <summary>
/// Services the scripts call for what the Lua side cannot do itself: platform facts and constants,
/// memory figures, the time zone and forwarders to the crash reporter and the SDK events. Main thread only.
/// </summary>
[ScriptFacing]
public static partial class LuaUseKit
{
    /// <summary>The platform number scripts see: 0 for this client.</summary>
    public const int Platform = 0;

    /// <summary>Set by scripts, read only by scripts.</summary>
    public static bool PayUseGm { get; set; }

    public static bool IsEditor() => false;

    public static int GetCsVersion() => 4;

    public static int GetAreaVersion() => AreaUtil.AreaVersion;

    public static int GetPlatform() => Platform;

    public static int GetRuntime() => 10;

    public static bool IsLua54() => false;

    /// <summary>Bytes of the managed heap, as decimal text.</summary>
    public static string GetManagedHeapSize() => GC.GetTotalMemory(false).ToString(CultureInfo.InvariantCulture);

    /// <summary>Bytes the engine uses, as decimal text.</summary>
    public static string GetEngineMemory() => SystemFacts.UsedHeapSize.ToString(CultureInfo.InvariantCulture);

    /// <summary>The local time zone's base offset from UTC as hours_minutes: "08_00", "-05_00", "05_30".</summary>
    public static string GetTimezone() => FormatTimezone(TimeZoneInfo.Local.BaseUtcOffset);

    /// <summary>"{0:d2}_{1:d2}" of the signed whole hours and the absolute remaining minutes.</summary>
    public static string FormatTimezone(TimeSpan offset) =>
        string.Format(CultureInfo.InvariantCulture, "{0:d2}_{1:d2}", offset.Hours, Math.Abs(offset.Minutes));

    public static void UpdateGameInfo(string serverId, string serverName, string serverAddress) =>
        CrashSdkStub.UpdateGameInfo(serverId, serverName, serverAddress);

    public static void ActiveUpload(string dungeonId, string action, string args) =>
        CrashSdkStub.ActiveUpload(dungeonId, action, args);

    /// <summary>Hands an SDK event (JSON text) to the SDK event dispatcher, as if the SDK had sent it.</summary>
    public static void TriggerSdkEvent(string data) => SdkEventDispatcher.OnSdkEvent(data);
}
