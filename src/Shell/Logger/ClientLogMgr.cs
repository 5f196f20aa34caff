using System.Globalization;
using System.Text;
using System.Text.Json;
using Assets.Script.Data;
using Assets.Script.Mono;
using Assets.Script.Utils;
using Platform.Android;
using Platform.Engine;

namespace Assets.Script.Logger;

/// <summary>
/// Reports client events to the log server: each event is one text record of "|"-separated fields, wrapped
/// in the envelope of <see cref="ClientLogData"/>, compressed and posted, with up to
/// <see cref="MaxPostAttempts"/> attempts. Nothing is posted while <see cref="LogServer"/> is empty (no
/// address is built in). Lives on a scene object of its own, kept across scenes. Main thread only.
/// </summary>
/// <remarks>
/// This holds the boot's step records; the other records of the client event log and the facts they
/// alone need are added by the telemetry work.
/// </remarks>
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
    private static string _logServer = string.Empty;
    // Posts started whose outcome the main thread has not handled yet.
    private static int _pendingPosts;

    public static ClientLogMgr Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                var host = new SceneObject(SceneObjectName);
                host.KeepAcrossScenes();
                _instance = host.AddComponent<ClientLogMgr>();
            }
            return _instance;
        }
    }

    /// <summary>Where records are posted; empty stops all sending.</summary>
    public string LogServer
    {
        get => _logServer;
        set => _logServer = value ?? string.Empty;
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
    /// Posts <paramref name="data"/> to <paramref name="url"/>. A transport failure with attempts left logs
    /// "Post: To :" + url + " Failed! remainTime  " + the attempts left on the engine's error log and posts
    /// again at once; the server's answer is not looked at. Stops when this component is destroyed.
    /// </summary>
    public void PostToServer(string url, byte[] data, int maxNum)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(data);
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
    public static string CreateAccountTime()
    {
        var text = SdkData.RoleCreateTime;
        if (string.IsNullOrEmpty(text))
            return GetNowTime();
        return DateTime.ParseExact(text, TimeFormat, CultureInfo.InvariantCulture).ToString(TimeFormat, CultureInfo.InvariantCulture);
    }

    public static string GetGameVersion() => AppFacts.Version;

    /// <summary>The device id from the Android side's device facts; empty when it cannot be read.</summary>
    public static string GetIMEI() => LCallAdapter.CallS(AndroidSide.ClientLogManagerClass, "getIMEI") ?? string.Empty;

    public static string GetAdLink() => AdLink;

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

    private static void Field(StringBuilder record, string? value) => record.Append(value).Append('|');

    private async Task PostAsync(string url, byte[] data, int maxNum, UnionMonoMgr mono)
    {
        var failed = false;
        try
        {
            using var cancel = new CancellationTokenSource(PostTimeout);
            using var content = new ByteArrayContent(data);
            using var response = await _http.PostAsync(url, content, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException
                                      or UriFormatException)
        {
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
        EngineLog.Error("Post: To :" + url + " Failed! remainTime  " + (maxNum - 1).ToString(CultureInfo.InvariantCulture));
        PostToServer(url, data, maxNum - 1);
    }

    // A JSON object whose members are all strings.
    private static Dictionary<string, string> ReadStringMap(string json)
    {
        using var document = JsonDocument.Parse(json);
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
