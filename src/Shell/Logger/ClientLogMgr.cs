using System.Globalization;
using System.Text;
using System.Text.Json;
using Assets.Script.Data;
using Assets.Script.Lua;
using Assets.Script.Mono;
using Assets.Script.Utils;
using Platform.Android;
using Platform.Engine;
using Platform.IO;
using Platform.Lua;

namespace Assets.Script.Logger;

/// <summary>
/// Reports client events (first open, boot steps, script-defined events) to the log server: each event is
/// one text record of "|"-separated fields built from the event's values and a fixed set of account and
/// device facts, wrapped in the envelope of <see cref="ClientLogData"/>, compressed and posted, with up to
/// <see cref="MaxPostAttempts"/> attempts. Nothing is posted while <see cref="LogServer"/> is empty (no
/// address is built in). Every fact is also an operation of its own for the scripts. Lives on a scene
/// object of its own, kept across scenes. Main thread only.
/// </summary>
[ScriptFacing]
public sealed class ClientLogMgr : Component
{
    public const string SceneObjectName = "ClientLogMgr";
    public const string Project = "vek";
    public const string Versions = "wuz";
    public const int MaxPostAttempts = 10;
    public const string ContextSequenceKey = "context_sequence";

    /// <summary>Placeholder host name written into every record in place of an ad link.</summary>
    public const string AdLink = "adlink.invalid";

    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Seconds one post may take before it counts as failed.</summary>
    internal static TimeSpan PostTimeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient _http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private static ClientLogMgr? _instance;
    private static ISystemInfo? _systemInfo;
    private static string _logServer = string.Empty;
    // Posts started whose outcome the main thread has not handled yet.
    private static int _pendingPosts;

    private readonly Dictionary<string, C2GClientData> _dicC2GClientData = new(StringComparer.Ordinal);

    public static ClientLogMgr Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                var host = new SceneObject(SceneObjectName);
                host.KeepAcrossScenes();
                _instance = host.AddComponent<ClientLogMgr>();
                _systemInfo ??= new AndroidSystemInfo();
            }
            return _instance;
        }
    }

    /// <summary>
    /// Where records are posted; empty stops all sending. An address that is not an absolute http or https
    /// address is refused with a Warning line and the address in force stays.
    /// </summary>
    public string LogServer
    {
        get => _logServer;
        set
        {
            value ??= string.Empty;
            if (value.Length > 0 && !IsPostAddress(value))
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "LogServer refused, not an http or https address:" + LoggableUrl(value));
                return;
            }
            _logServer = value;
        }
    }

    /// <summary>Posts started and not yet settled (tests wait on this).</summary>
    internal static int PendingPosts => Volatile.Read(ref _pendingPosts);

    /// <summary>
    /// Reports one boot or script step. Adds "context_sequence" (the SDK's log sequence) to
    /// <paramref name="statisticsInfo"/>, a new map when none is given.
    /// </summary>
    /// <exception cref="ArgumentException">The map already holds "context_sequence".</exception>
    public void SendStartStepLog(string stepCode, int seqId, Dictionary<string, string>? statisticsInfo = null)
    {
        statisticsInfo ??= new Dictionary<string, string>();
        statisticsInfo.Add(ContextSequenceKey, LCallAdapter.OnGetLogSequence().ToString(CultureInfo.InvariantCulture));
        var record = GetAccountLoginLog(stepCode, seqId, "reg_detail", "dynamic_define", string.Empty, statisticsInfo);
        SendLogData(record);
    }

    /// <summary>As the map form, with the extra values given as the JSON text of an object of strings (none when empty).</summary>
    public void SendStartStepLog(string stepCode, int seqId, string? statisticsInfo)
    {
        Dictionary<string, string>? map = null;
        if (!string.IsNullOrEmpty(statisticsInfo))
            map = ReadStringMap(statisticsInfo);
        SendStartStepLog(stepCode, seqId, map);
    }

    /// <summary>
    /// A step described by "step|sequence|x|y[|mainCode[|logName[|z]]]": 4 parts send a step record with the
    /// main code "reg_detail" and the log name "dynamic_define", 5 parts take the main code from part 5,
    /// 6 or 7 parts also the log name from part 6. Any other count sends nothing.
    /// </summary>
    /// <exception cref="FormatException">The sequence part is not a decimal number.</exception>
    public void SendClientLog(string paramsStr, Dictionary<string, string>? statisticsInfo = null)
    {
        ArgumentNullException.ThrowIfNull(paramsStr);
        var parts = paramsStr.Split('|');
        if (parts.Length is < 4 or > 7)
            return;
        var sequence = int.Parse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var mainCode = parts.Length >= 5 ? parts[4] : "reg_detail";
        var logName = parts.Length >= 6 ? parts[5] : "dynamic_define";
        SendLogData(GetAccountLoginLog(parts[0], sequence, mainCode, logName, string.Empty, statisticsInfo));
    }

    /// <summary>Builds the first-open record, writes it on the console at Info level and sends it; on every call.</summary>
    public void SendFirstOpenLog()
    {
        var record = GetFirstOpenLog();
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, record);
        SendLogData(record);
    }

    /// <summary>Sends a record the caller built; nothing when there is none.</summary>
    public void SendCommonLog(string? info)
    {
        if (info != null)
            SendLogData(info);
    }

    /// <summary>Sends a record the caller built; nothing when there is none.</summary>
    public void SendOpenClientLog(string? info)
    {
        if (info != null)
            SendLogData(info);
    }

    /// <summary>Patch records are not sent by this client.</summary>
    public void SendPatchFinishLog(string version, long startTime, long endTime, long size)
    {
    }

    /// <summary>Patch records are not sent by this client.</summary>
    public void SendPatchExceptionLog(string version, string exception, long size)
    {
    }

    /// <summary>Patch records are not sent by this client; <see cref="GetPatchLog"/> builds one.</summary>
    public void SendPatchLog(string operationCode, string[] statisticalField)
    {
    }

    /// <summary>Notes guide step <paramref name="id"/> under its decimal text, replacing an earlier note.</summary>
    public void InitClientData(int id) =>
        _dicC2GClientData[id.ToString(CultureInfo.InvariantCulture)] = new C2GClientData(id);

    /// <summary>Guide notes are kept, not sent.</summary>
    public void SendClientData(string key)
    {
    }

    /// <summary>The guide note under <paramref name="key"/>, or null.</summary>
    public C2GClientData? GetClientData(string key) => _dicC2GClientData.GetValueOrDefault(key);

    /// <summary>Wraps <paramref name="logData"/> in the envelope and sends it.</summary>
    public void SendLogData(string logData)
    {
        var bytes = new ClientLogData(Project, Versions, logData ?? string.Empty).ToGzip();
        SendLogMessage(bytes, MaxPostAttempts);
    }

    /// <summary>Posts built bytes to <see cref="LogServer"/> with up to <paramref name="maxNum"/> attempts.</summary>
    public void SendLogMessage(byte[] log, int maxNum)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrEmpty(_logServer))
            return;
        PostToServer(_logServer, log, maxNum);
    }

    /// <summary>
    /// Posts <paramref name="data"/> to <paramref name="url"/>. Only a transport failure counts: with attempts
    /// left it logs "Post: To :" + url + " Failed! remainTime  " + the attempts left on the engine's error log
    /// and posts again at once (from the main thread's next tick); any answer of the server, an error status
    /// included, ends the post. An address that is not http or https is refused with a Warning line and
    /// nothing is posted. Stops when this component is destroyed.
    /// </summary>
    public void PostToServer(string url, byte[] data, int maxNum)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(data);
        if (!IsPostAddress(url))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Post refused, not an http or https address:" + LoggableUrl(url));
            return;
        }
        var mono = UnionMonoMgr.Instance;
        Interlocked.Increment(ref _pendingPosts);
        _ = PostAsync(url, data, maxNum, mono);
    }

    /// <summary>Sets <see cref="LogServer"/> to empty, which stops all sending.</summary>
    public void ResetLogUrl() => LogServer = string.Empty;

    /// <summary>
    /// The 29-field step record. Its statistics field is "step_code:" + step + "#sequence:" + sequence + "#",
    /// then key + ":" + value + "#" for each extra value in the map's order, followed directly by the ad link.
    /// <paramref name="optCode"/> is not used.
    /// </summary>
    /// <exception cref="FormatException">The role creation time is not "yyyy-MM-dd HH:mm:ss".</exception>
    public string GetAccountLoginLog(string stepCode, int sequence, string mainCode, string logName, string optCode,
        IEnumerable<KeyValuePair<string, string>>? statisticsInfo)
    {
        var now = GetNowTime();
        var created = CreateAccountTime();
        var version = GetGameVersion();
        var record = new StringBuilder(512);
        Field(record, now);
        Field(record, logName);
        Field(record, GameId());
        Field(record, now);
        Field(record, mainCode);
        Field(record, "0");
        Field(record, GetAccount());
        Field(record, GetUid());
        Field(record, GetRoleId());
        Field(record, RegisterSubChannelId());
        Field(record, LoginSubChanelID());
        Field(record, GetPlatform());
        Field(record, created);
        Field(record, created);
        Field(record, version);
        for (var i = 16; i <= 22; i++)
            Field(record, string.Empty);
        Field(record, GetIMEI());
        Field(record, string.Empty);
        Field(record, stepCode);
        Field(record, version);
        Field(record, "1");
        record.Append("step_code:").Append(stepCode).Append('#');
        record.Append("sequence:").Append(sequence.ToString(CultureInfo.InvariantCulture)).Append('#');
        if (statisticsInfo != null)
        {
            foreach (var (key, value) in statisticsInfo)
                record.Append(key).Append(':').Append(value).Append('#');
        }
        Field(record, GetAdLink());
        Field(record, string.Empty);
        return record.ToString();
    }

    /// <summary>
    /// The 47-field first-open record: time, "user_info", game id, time, "model_open", "0", then the account,
    /// channel, device, graphics and memory facts, "timezone:" + zone + "#package:" + application id, the ad
    /// link and the game version (the only field without a "|" after it).
    /// </summary>
    /// <exception cref="FormatException">The role creation time is not "yyyy-MM-dd HH:mm:ss".</exception>
    public string GetFirstOpenLog()
    {
        var now = GetNowTime();
        var record = new StringBuilder(1024);
        Field(record, now);
        Field(record, "user_info");
        Field(record, GameId());
        Field(record, now);
        Field(record, "model_open");
        Field(record, "0");
        AppendOpenFacts(record);
        Field(record, "timezone:" + LuaUseKit.GetTimezone() + "#package:" + AppFacts.Identifier);
        Field(record, GetAdLink());
        record.Append(GetGameVersion());
        return record.ToString();
    }

    /// <summary>The 46-field install record: the first-open record without the game id and with the time zone field empty.</summary>
    /// <exception cref="FormatException">The role creation time is not "yyyy-MM-dd HH:mm:ss".</exception>
    public string GetClientInstallLog()
    {
        var now = GetNowTime();
        var record = new StringBuilder(1024);
        Field(record, now);
        Field(record, "user_info");
        Field(record, now);
        Field(record, "model_open");
        Field(record, "0");
        AppendOpenFacts(record);
        Field(record, string.Empty);
        Field(record, GetAdLink());
        record.Append(GetGameVersion());
        return record.ToString();
    }

    /// <summary>
    /// The 28-field patch record. <paramref name="statisticalField"/> holds three texts: for "patch_finish"
    /// the last client version, the download time and the patch size; for any other code the reason, the
    /// last client version and the patch size.
    /// </summary>
    /// <exception cref="ArgumentException">Fewer than three statistical texts.</exception>
    /// <exception cref="FormatException">The role creation time is not "yyyy-MM-dd HH:mm:ss".</exception>
    public string GetPatchLog(string operationCode, string[] statisticalField)
    {
        ArgumentNullException.ThrowIfNull(statisticalField);
        if (statisticalField.Length < 3)
            throw new ArgumentException("a patch record needs three statistical texts", nameof(statisticalField));
        var now = GetNowTime();
        var record = new StringBuilder(512);
        Field(record, now);
        Field(record, "core_client");
        Field(record, GameId());
        Field(record, now);
        Field(record, "patch");
        Field(record, "0");
        Field(record, GetAccount());
        Field(record, GetUid());
        Field(record, RegisterSubChannelId());
        Field(record, LoginSubChanelID());
        Field(record, GetPlatform());
        Field(record, CreateAccountTime());
        Field(record, GetTelephonyService());
        Field(record, GetNetworkType());
        Field(record, GetPhoneModel());
        Field(record, GetGameVersion());
        Field(record, GetIpAddress());
        Field(record, GetIMEI());
        Field(record, GetMac());
        Field(record, GetSdkVersion());
        Field(record, GetSdkId());
        Field(record, string.Empty);
        Field(record, string.Empty);
        Field(record, operationCode);
        Field(record, string.Empty);
        Field(record, "1");
        if (operationCode == "patch_finish")
        {
            record.Append("last_client_version:").Append(statisticalField[0]).Append('#')
                .Append("time_download:").Append(statisticalField[1]).Append('#')
                .Append("size_patch:").Append(statisticalField[2]).Append('#');
        }
        else
        {
            record.Append("reason").Append(statisticalField[0]).Append('#')
                .Append("last_client_version:").Append(statisticalField[1]).Append('#')
                .Append("size_patch:").Append(statisticalField[2]).Append('#');
        }
        record.Append('|');
        record.Append(GetAdLink());
        return record.ToString();
    }

    /// <summary>Local time now, "yyyy-MM-dd HH:mm:ss".</summary>
    public static string GetNowTime() => LogClock.Now().ToString(TimeFormat, CultureInfo.InvariantCulture);

    public static string GameId() => SdkData.GameId;

    /// <summary>The SDK uid; "0" when empty.</summary>
    public static string GetAccount() => string.IsNullOrEmpty(SdkData.Uid) ? "0" : SdkData.Uid;

    /// <summary>The second "_"-separated part of the SDK uid; "0" when the uid is empty or has no "_".</summary>
    public static string GetUid()
    {
        var parts = SdkData.Uid.Split('_');
        return parts.Length < 2 ? "0" : parts[1];
    }

    public static string GetRoleId() => SdkData.RoleId;

    public static string RegisterSubChannelId() => SdkData.SubChannelId;

    public static string LoginSubChanelID() => SdkData.SubChannelId;

    /// <summary>"4": the client runs as an Android application.</summary>
    public static string GetPlatform() => "4";

    /// <summary>The role creation time, read and written as "yyyy-MM-dd HH:mm:ss"; now when there is none.</summary>
    /// <exception cref="FormatException">The role creation time is in another form.</exception>
    public static string CreateAccountTime() => RoleCreateTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The mobile operator.</summary>
    public static string GetTelephonyService() => Info.GetTelephoneService();

    /// <summary>"wifi" on a local-area network, "data" on a carrier data network, "unknown" when not reachable.</summary>
    public static string GetNetworkType() => SystemFacts.InternetReachability switch
    {
        NetworkReachability.ViaLocalAreaNetwork => "wifi",
        NetworkReachability.ViaCarrierDataNetwork => "data",
        _ => "unknown",
    };

    /// <summary>The device brand.</summary>
    public static string GetPhoneName() => Info.GetBrand();

    public static string GetPhoneModel() => SystemFacts.DeviceModel;

    public static string GetGameVersion() => AppFacts.Version;

    public static string GetIpAddress() => Info.GetIP();

    /// <summary>The device id from the Android side's device facts; empty when it cannot be read.</summary>
    public static string GetIMEI() => Info.GetIMEI();

    public static string GetMac() => Info.GetMac();

    public static string GetIdfa() => Info.GetIdfa();

    public static string GetSdkVersion() => SdkData.SdkVersion3;

    public static string GetSdkId() => "1.0";

    public static string GetDeviceOSVersion() => Info.GetDeviceOSVersion();

    public static string GetCpuFramework() => Info.GetCpuFramework();

    public static string GetCpuType() => Info.GetCpuType();

    public static string GetCpuFreq() => Info.GetCpuFreq();

    public static string GetCPUCores() => Info.GetCPUCores();

    public static string GetMemorySize() => Info.GetMemorySize();

    public static string GetFreeMemorySize() => Info.GetFreeMemorySize();

    public static string GetMemoryEnough() => Info.GetMemoryEnough();

    public static string GetDeviceTotalSize() => Info.GetDeviceTotalSize();

    public static string GetDeviceFreeSize() => Info.GetDeviceFreeSize();

    public static string GetExternalStorageSize() => Info.ExternalStorageSize();

    public static string GetExternalFreeStorageSize() => Info.ExternalFreeStorageSize();

    public static string GetResolution() => Info.GetResolution();

    public static string GetBasebandVer() => Info.GetBasebandVer();

    public static string GetLinuxCoreVer() => Info.GetLinuxCoreVer();

    /// <summary>The graphics device's name; "unknown" when there is none.</summary>
    public static string GetGpuType() =>
        string.IsNullOrEmpty(SystemFacts.GraphicsDeviceName) ? "unknown" : SystemFacts.GraphicsDeviceName;

    /// <summary>Graphics memory in megabytes, as decimal text.</summary>
    public static string GetGpuFreq() => SystemFacts.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture);

    /// <summary>The graphics shader level, as decimal text.</summary>
    public static string GetGpuCores() => SystemFacts.GraphicsShaderLevel.ToString(CultureInfo.InvariantCulture);

    public static string GetOpenGLRenderer() => SystemFacts.GraphicsDeviceName;

    public static string GetOpenGLVendor() => SystemFacts.GraphicsDeviceVendor;

    public static string GetOpenGLVersion() => SystemFacts.GraphicsDeviceVersion;

    public static string GetAreaId() => "0";

    public static string GetAdLink() => AdLink;

    public static string GetPublicKey() => "UnKnown";

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to the local clock reading now (the local reading, not UTC).</summary>
    public static ulong GetTimeStamp() => SecondsSinceEpoch(LogClock.Now());

    /// <summary>As <see cref="GetTimeStamp"/> for the role creation time, or now when there is none.</summary>
    /// <exception cref="FormatException">The role creation time is in another form.</exception>
    public static ulong CreateAccountTimeStamp() => SecondsSinceEpoch(RoleCreateTime());

    /// <summary>Back to the start-up state (tests).</summary>
    internal static void ResetForTests()
    {
        _logServer = string.Empty;
        _instance = null;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this)
            _instance = null;
    }

    // Made with the first instance; facts read before that still need their provider.
    private static ISystemInfo Info => _systemInfo ??= new AndroidSystemInfo();

    private static DateTime RoleCreateTime()
    {
        var text = SdkData.RoleCreateTime;
        if (string.IsNullOrEmpty(text))
            return LogClock.Now();
        return DateTime.ParseExact(text, TimeFormat, CultureInfo.InvariantCulture);
    }

    private static ulong SecondsSinceEpoch(DateTime localTime) =>
        (ulong)Math.Max(0, Math.Round((localTime - DateTime.UnixEpoch).TotalSeconds));

    // Fields 7 to 44 of the first-open record (6 to 43 of the install record).
    private static void AppendOpenFacts(StringBuilder record)
    {
        Field(record, GetAccount());
        Field(record, GetUid());
        Field(record, RegisterSubChannelId());
        Field(record, LoginSubChanelID());
        Field(record, GetPlatform());
        Field(record, CreateAccountTime());
        Field(record, GetTelephonyService());
        Field(record, GetNetworkType());
        Field(record, GetPhoneName());
        Field(record, GetPhoneModel());
        Field(record, GetGameVersion());
        Field(record, GetIpAddress());
        Field(record, GetIMEI());
        Field(record, GetMac());
        Field(record, GetSdkVersion());
        Field(record, GetSdkId());
        Field(record, GetDeviceOSVersion());
        Field(record, GetPlatform());
        Field(record, GetCpuFramework());
        Field(record, GetCpuType());
        Field(record, GetCpuFreq());
        Field(record, GetCPUCores());
        Field(record, GetGpuType());
        Field(record, GetGpuFreq());
        Field(record, GetGpuCores());
        Field(record, GetMemorySize());
        Field(record, GetFreeMemorySize());
        Field(record, GetMemoryEnough());
        Field(record, GetDeviceTotalSize());
        Field(record, GetDeviceFreeSize());
        Field(record, GetExternalStorageSize());
        Field(record, GetExternalFreeStorageSize());
        Field(record, GetResolution());
        Field(record, GetBasebandVer());
        Field(record, GetLinuxCoreVer());
        Field(record, SystemFacts.GraphicsDeviceName);
        Field(record, SystemFacts.GraphicsDeviceVendor);
        Field(record, SystemFacts.GraphicsDeviceVersion);
    }

    private static void Field(StringBuilder record, string? value) => record.Append(value).Append('|');

    private async Task PostAsync(string url, byte[] data, int maxNum, UnionMonoMgr mono)
    {
        var failed = false;
        try
        {
            using var cancel = new CancellationTokenSource(PostTimeout);
            using var content = new ByteArrayContent(data);
            // Whatever the server answers, the post is over: only the transport decides a retry.
            using var response = await _http.PostAsync(url, content, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Every failure of the transport (refused, reset, timed out, not postable) is one failed attempt;
            // none may leave this task faulted, or the post would never settle.
            failed = true;
        }
        // The retry decision runs on the main thread, like everything else of this component.
        mono.AddInvoke(new InvokeOne<bool>(wasFailed => AfterPost(url, data, maxNum, wasFailed), failed));
    }

    private void AfterPost(string url, byte[] data, int maxNum, bool failed)
    {
        Interlocked.Decrement(ref _pendingPosts);
        if (!failed || IsDestroyed || maxNum - 1 <= 0)
            return;
        EngineLog.Error("Post: To :" + LoggableUrl(url) + " Failed! remainTime  " + (maxNum - 1).ToString(CultureInfo.InvariantCulture));
        PostToServer(url, data, maxNum - 1);
    }

    private static bool IsPostAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The address without user information or query, which may carry credentials; others unchanged.</summary>
    internal static string LoggableUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.UserInfo.Length == 0 && uri.Query.Length == 0))
            return url;
        return uri.Scheme + "://" + uri.Authority + uri.AbsolutePath + (uri.Query.Length > 0 ? "?…" : string.Empty);
    }

    // A JSON object whose members are all strings.
    private static Dictionary<string, string> ReadStringMap(string json)
    {
        using var document = JsonText.Parse(json, default, out var reason)
            ?? throw new FormatException("statistics refused: " + reason);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("statistics are not a JSON object");
        var map = new Dictionary<string, string>();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.String)
                throw new FormatException("statistics member \"" + member.Name + "\" is not a text");
            map[member.Name] = member.Value.GetString()!;
        }
        return map;
    }
}
