using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Assets.KvAsset.Runtime;
using Assets.Script.Data;
using Assets.Script.Logger;
using Assets.Script.Lua;
using Assets.Script.Patch;
using Assets.Script.Start;
using Assets.Script.Utils;
using Platform.Android;
using Platform.Engine;

namespace Assets.Script.Sdk;

/// <summary>
/// Bridge to the crash-reporting SDK on the application's Android side. It keeps one map of facts about
/// the game, the device, the player and the memory use, refreshes parts of it at each report, and hands
/// the whole map as one JSON object to a method of the SDK class. The map accumulates: a key once written
/// is sent with every later report until it is written again. Reporting is switched on only by
/// <see cref="Init"/> with an address; while it is off every report is dropped and nothing is kept.
/// Main thread only.
/// </summary>
public static class CrashSdkStub
{
    public const string ReportTypeGameLog = "游戏日志";
    public const string ReportTypeError = "报错日志";

    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    private static readonly JsonWriterOptions _jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The zone the log clock reads in (tests set another one).</summary>
    internal static TimeZoneInfo LocalZone = TimeZoneInfo.Local;

    /// <summary>Sees every report handed to the bridge, whether or not reporting is on (tests only).</summary>
    internal static Action<string, string, string, string>? ExceptionReportObserved;

    // Values are strings, or longs for the numeric keys. Null while reporting is off.
    private static Dictionary<string, object>? _data;
    // A report whose send fails logs an exception, which the console logger would report again.
    private static bool _sending;

    /// <summary>The report address given at <see cref="Init"/>.</summary>
    public static string? SdkUrl { get; private set; }

    /// <summary>The Android-side class that receives the reports.</summary>
    public static string ClassName => LuaUseKit.GetPlatform() == 1 ? "SdkAdapter" : AndroidSide.CrashSdkClass;

    /// <summary>True once <see cref="Init"/> ran with an address.</summary>
    public static bool IsOn => _data != null;

    /// <summary>Switches reporting on and sends the first report ("initCrash"); an empty or absent address leaves it off.</summary>
    public static void Init(string? sdkUrl)
    {
        if (string.IsNullOrEmpty(sdkUrl))
            return;
        var data = new Dictionary<string, object>(StringComparer.Ordinal);
        _data = data;
        SdkUrl = sdkUrl;
        data["gameId"] = SdkData.GameId;
        data["gameKey"] = SdkData.AppKey;
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Init CrashSdk,Url is:" + ClientLogMgr.LoggableUrl(sdkUrl));
        data["url"] = sdkUrl;
        WriteFixedFacts(data);
        WriteTimeStamp(data);
        WriteUser(data);
        WriteMemory(data);
        Send("initCrash", data);
    }

    /// <summary>Sends the current state after the player chose a server.</summary>
    public static void UpdateGameInfo(string serverId, string serverName, string serverAddress)
    {
        var data = _data;
        if (data == null)
            return;
        WriteFixedFacts(data);
        WriteTimeStamp(data);
        data["serverName"] = serverName ?? string.Empty;
        data["serverId"] = serverId ?? string.Empty;
        data["serverIP"] = serverAddress ?? string.Empty;
        WriteUser(data);
        WriteMemory(data);
        data["reportType"] = ReportTypeGameLog;
        Send("updateGameInfo", data);
    }

    /// <summary>Sends an error report; <paramref name="from"/> names where the error came from.</summary>
    public static void ExceptionReport(string from, string name, string message, string stackTrace)
    {
        ExceptionReportObserved?.Invoke(from, name, message, stackTrace);
        var data = _data;
        if (data == null || _sending)
            return;
        data["from"] = from ?? string.Empty;
        data["name"] = name ?? string.Empty;
        data["message"] = message ?? string.Empty;
        data["stackTrace"] = stackTrace ?? string.Empty;
        data["reportType"] = ReportTypeError;
        WriteTimeStamp(data);
        WriteMemory(data);
        Send("errorUpload", data);
    }

    /// <summary>Sends an event reported by the scripts.</summary>
    public static void ActiveUpload(string dungeonId, string action, string args)
    {
        var data = _data;
        if (data == null)
            return;
        WriteTimeStamp(data);
        WriteMemory(data);
        data["action"] = action ?? string.Empty;
        data["args"] = args ?? string.Empty;
        data["dungeonId"] = dungeonId ?? string.Empty;
        Send("activeUpload", data);
    }

    /// <summary>Reporting off, the map forgotten (tests).</summary>
    internal static void ResetForTests()
    {
        _data = null;
        SdkUrl = null;
        _sending = false;
        LocalZone = TimeZoneInfo.Local;
    }

    private static void WriteFixedFacts(Dictionary<string, object> data)
    {
        data["deviceId"] = ClientLogMgr.GetIMEI();
        data["project"] = GameSetting.Project;
        var startup = StartupConfig.Instance.Data;
        data["clientVersion"] = startup?.Name + startup?.Version + "#" + VersionManager.Instance.PatchVersion;
        data["version"] = AppFacts.Version;
        data["channelId"] = SdkData.ChannelId;
        data["subChannelId"] = SdkData.SubChannelId;
        data["batchNo"] = GameSetting.Token;
        data["platform"] = ZBundlePath.Platform;
        data["identifier"] = AppFacts.Identifier;
        data["cpuCore"] = ClientLogMgr.GetCPUCores();
        data["cpuType"] = ClientLogMgr.GetCpuType();
        data["memSize"] = ClientLogMgr.GetMemorySize();
        data["brand"] = ClientLogMgr.GetPhoneName();
        data["model"] = ClientLogMgr.GetPhoneModel();
        data["os"] = ClientLogMgr.GetDeviceOSVersion();
        data["wifi"] = ClientLogMgr.GetNetworkType();
        data["timezone"] = LuaUseKit.GetTimezone();
    }

    private static void WriteTimeStamp(Dictionary<string, object> data)
    {
        var now = LogClock.Now();
        data["time"] = now.ToString(TimeFormat, CultureInfo.InvariantCulture);
        // The local reading converted with the offset in force now: subtracting the epoch as read on the
        // local clock would be off by however much the zone's offset changed since 1970.
        // A reading inside a daylight-saving gap or overlap takes the zone's standard offset instead of throwing.
        var local = DateTime.SpecifyKind(now, DateTimeKind.Unspecified);
        var milliseconds = new DateTimeOffset(local, LocalZone.GetUtcOffset(local)).ToUnixTimeMilliseconds();
        data["timestamp"] = milliseconds.ToString(CultureInfo.InvariantCulture);
    }

    private static void WriteUser(Dictionary<string, object> data)
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "CrashSdk  Uid:" + SdkData.Uid + "RoleId:" + SdkData.RoleId);
        if (!string.IsNullOrEmpty(SdkData.Uid))
            data["uid"] = string.IsNullOrEmpty(SdkData.RoleId) ? SdkData.Uid : SdkData.Uid + "@" + SdkData.RoleId;
        data["ulv"] = (long)SdkData.RoleLv;
        data["uname"] = SdkData.UserName;
    }

    private static void WriteMemory(Dictionary<string, object> data)
    {
        data["luaMem"] = LuaManager.IsStart ? LuaManager.Instance.GetLuaMemory().ToString(CultureInfo.InvariantCulture) : "0";
        data["monoMem"] = GC.GetTotalMemory(false);
        data["vantorMem"] = SystemFacts.UsedHeapSize;
    }

    private static void Send(string method, Dictionary<string, object> data)
    {
        _sending = true;
        try
        {
            LCallAdapter.CallV(ClassName, method, ToJson(data));
        }
        finally
        {
            _sending = false;
        }
    }

    private static string ToJson(Dictionary<string, object> data)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, _jsonOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in data)
            {
                if (value is long number)
                    writer.WriteNumber(key, number);
                else
                    writer.WriteString(key, value as string ?? string.Empty);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
