using System.Globalization;
using System.Text.Json;
using Platform.Engine;

namespace Platform.Android;

/// <summary>
/// The desktop behaviour of the phone SDK adapter's methods.
/// Account and payment methods a script may name, each answering nothing:
/// <list type="bullet">
/// <item>"login" (optional text): signs in the desktop account at once and raises an event of type
/// <see cref="AccountEventType"/> whose base data is {"BaseData":{"action":1,"result":0,"uid":…,
/// "userName":…,"channelId":"0","subChannelId":"0"}} and whose extra data is the call's argument (or empty).</item>
/// <item>"logout" (optional text): raises <see cref="AccountEventType"/> with {"BaseData":{"action":2,"result":0}}.</item>
/// <item>"pay" (optional text): a desktop has no store, so it raises <see cref="PayEventType"/> with
/// {"BaseData":{"action":1,"result":1,"message":"no store on desktop"}} — a failed payment, never a paid one —
/// and the order text as extra data.</item>
/// <item>"exit" (optional text): asks the engine to quit after the current frame.</item>
/// </list>
/// </summary>
internal static class SdkAdapterMethods
{
    /// <summary>SDK type of account events (login, logout).</summary>
    public const int AccountEventType = 10001;

    /// <summary>SDK type of payment results.</summary>
    public const int PayEventType = 10002;

    public const int LoginAction = 1;
    public const int LogoutAction = 2;
    public const int PayAction = 1;

    /// <summary>Result codes in base data: 0 succeeded, 1 failed.</summary>
    public const int Succeeded = 0;
    public const int Failed = 1;

    public const string DesktopUserName = "Desktop Player";

    /// <summary>How many telemetry calls are kept; older ones are forgotten.</summary>
    public const int RecordCapacity = 256;

    private static readonly object _recordLock = new();
    // Oldest first, at most RecordCapacity. Guarded by _recordLock.
    private static readonly Queue<AndroidRecordedCall> _records = new();
    private static readonly Lazy<string> _desktopUid = new(() => "desktop-" + DeviceFacts.HashMachineId("account"));
    private static int _sequence;

    /// <summary>Reads one environment variable; tests replace it instead of changing the process environment.</summary>
    internal static Func<string, string?> ReadEnvironment { get; set; } = Environment.GetEnvironmentVariable;

    public static string DesktopUid => _desktopUid.Value;

    public static string GetLanguage() => LanguageAnswer.FromEnvironment(ReadEnvironment);

    /// <summary>The package settings' metadata value "sdk_type" as a decimal number; 0 when absent or not a number.</summary>
    public static int GetSdkType()
    {
        if (!AppFacts.Settings.Metadata.TryGetValue("sdk_type", out var text))
            return 0;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var type))
            return type;
        EngineLog.Warning("SdkAdapter getSdkType: metadata sdk_type is not a decimal number, answering 0");
        return 0;
    }

    /// <summary>1, 2, 3… for the life of the process.</summary>
    public static int GetSequence() => Interlocked.Increment(ref _sequence);

    public static void Record(string method, string? argument)
    {
        var call = new AndroidRecordedCall(method, argument ?? string.Empty);
        lock (_recordLock)
        {
            if (_records.Count >= RecordCapacity)
                _records.Dequeue();
            _records.Enqueue(call);
        }
        EngineLog.Info("SdkAdapter " + method + ": " + call.Argument);
    }

    public static AndroidRecordedCall[] RecordedCalls()
    {
        lock (_recordLock)
            return _records.ToArray();
    }

    internal static void ClearRecords()
    {
        lock (_recordLock)
            _records.Clear();
    }

    public static void Login(string? argument)
    {
        EngineLog.Info("SdkAdapter login: desktop account " + DesktopUid);
        var baseData = BaseData(writer =>
        {
            writer.WriteNumber("action", LoginAction);
            writer.WriteNumber("result", Succeeded);
            writer.WriteString("uid", DesktopUid);
            writer.WriteString("userName", DesktopUserName);
            writer.WriteString("channelId", "0");
            writer.WriteString("subChannelId", "0");
        });
        AndroidSide.RaiseSdkEvent(AccountEventType, baseData, argument ?? string.Empty);
    }

    public static void Logout(string? argument)
    {
        EngineLog.Info("SdkAdapter logout");
        var baseData = BaseData(writer =>
        {
            writer.WriteNumber("action", LogoutAction);
            writer.WriteNumber("result", Succeeded);
        });
        AndroidSide.RaiseSdkEvent(AccountEventType, baseData, argument ?? string.Empty);
    }

    public static void Pay(string? argument)
    {
        EngineLog.Warning("SdkAdapter pay: no store on desktop, the payment fails");
        var baseData = BaseData(writer =>
        {
            writer.WriteNumber("action", PayAction);
            writer.WriteNumber("result", Failed);
            writer.WriteString("message", "no store on desktop");
        });
        AndroidSide.RaiseSdkEvent(PayEventType, baseData, argument ?? string.Empty);
    }

    public static void Exit(string? argument)
    {
        EngineLog.Info("SdkAdapter exit: quitting");
        AppFacts.Quit();
    }

    // {"BaseData":{…}} with the members the callback writes.
    private static string BaseData(Action<Utf8JsonWriter> writeMembers)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("BaseData");
            writeMembers(writer);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
