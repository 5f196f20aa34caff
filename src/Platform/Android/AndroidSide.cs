using System.Text.Json;
using Platform.Engine;

namespace Platform.Android;

/// <summary>
/// The phone's Android side as a desktop stand-in: static methods of five named classes, each taking at
/// most one text and answering an integer, a text or nothing, and messages sent back to named scene
/// objects. Only the methods of the closed registry exist; any other call, or a call that does not fit
/// the method's parameter or answer, throws <see cref="AndroidCallException"/>, as does a method that
/// fails inside. Calls are synchronous on the calling thread and meant for the main thread;
/// <see cref="SendMessage"/> and <see cref="TryTakeMessage"/> are safe on any thread.
/// </summary>
public static class AndroidSide
{
    public const string SdkAdapterClass = "com.tarmel.mobkit.SdkAdapter";
    public const string UtilClass = "com.qk.commonutil.XUtil";
    public const string ClientLogManagerClass = "com.tarmel.plorv.ClientLogManager";
    public const string NotchClass = "com.tarmel.notch.NotchActivity";
    public const string CrashSdkClass = "com.tarmel.plorv.CrashSdk";

    /// <summary>Scene object and method that receive SDK events.</summary>
    public const string SdkEventTarget = "MonoSdk";
    public const string SdkEventMethod = "OnSdkEvent";

    /// <summary>Messages waiting for the main thread beyond this many push out the oldest.</summary>
    public const int MessageCapacity = 1024;

    /// <summary>The notch answer of a screen without a notch.</summary>
    public const string NoNotchAnswer = "{\"notch\":\"0\",\"type\":\"none\",\"inset\":0}";

    private static readonly AndroidMessageQueue _messages = new(MessageCapacity);
    private static string _notchAnswer = NoNotchAnswer;

    /// <summary>What "requestNotchInfo" answers (tests and the engine may set a notch screen).</summary>
    public static string NotchAnswer
    {
        get => Volatile.Read(ref _notchAnswer);
        set => Volatile.Write(ref _notchAnswer, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Telemetry calls received ("onTLogEvent", "commonAction"), oldest first; the latest 256 are kept.</summary>
    public static IReadOnlyList<AndroidRecordedCall> RecordedCalls => SdkAdapterMethods.RecordedCalls();

    /// <summary>The crash report file, or null while no log folder is configured.</summary>
    public static string? CrashReportPath => CrashReportFile.FilePath;

    /// <summary>Sets the folder of "crash_reports.jsonl" (created when missing); null stops writing reports.</summary>
    public static void Configure(string? logFolder) => CrashReportFile.Configure(logFolder);

    /// <summary>Sets the screen size "getResolution" answers, in pixels (the engine sets its window's).</summary>
    public static void SetScreenSize(int width, int height) => DeviceFacts.SetScreenSize(width, height);

    public static bool HasClass(string className) => AndroidRegistry.HasClass(className);

    /// <summary>What a method answers, or false when the class or method does not exist.</summary>
    public static bool TryGetAnswerKind(string className, string methodName, out AndroidAnswerKind answer)
    {
        var found = AndroidRegistry.TryGet(className, methodName, out var method);
        answer = found ? method.Answer : AndroidAnswerKind.Nothing;
        return found;
    }

    /// <summary>Calls a method that answers an integer; <paramref name="argument"/> null passes no argument.</summary>
    public static int CallInt(string className, string methodName, string? argument = null)
    {
        var method = Find(className, methodName, argument, AndroidAnswerKind.Integer);
        try
        {
            return method.IntegerBody!(argument);
        }
        catch (Exception e) when (e is not AndroidCallException)
        {
            throw Failed(className, methodName, e);
        }
    }

    /// <summary>Calls a method that answers a text; the answer may be null ("nothing").</summary>
    public static string? CallString(string className, string methodName, string? argument = null)
    {
        var method = Find(className, methodName, argument, AndroidAnswerKind.Text);
        try
        {
            return method.TextBody!(argument);
        }
        catch (Exception e) when (e is not AndroidCallException)
        {
            throw Failed(className, methodName, e);
        }
    }

    /// <summary>Calls a method that answers nothing.</summary>
    public static void CallVoid(string className, string methodName, string? argument = null)
    {
        var method = Find(className, methodName, argument, AndroidAnswerKind.Nothing);
        try
        {
            method.NothingBody!(argument);
        }
        catch (Exception e) when (e is not AndroidCallException)
        {
            throw Failed(className, methodName, e);
        }
    }

    /// <summary>Queues a message for the scene object named <paramref name="target"/>; any thread.</summary>
    public static void SendMessage(string target, string method, string argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        _messages.Add(new AndroidMessage(target, method, argument ?? string.Empty));
    }

    /// <summary>
    /// Sends the SDK event {"SdkType": type, "BaseData": text, "ExtraData": text} to "MonoSdk"'s
    /// "OnSdkEvent"; any thread.
    /// </summary>
    public static void RaiseSdkEvent(int sdkType, string baseData, string extraData)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("SdkType", sdkType);
            writer.WriteString("BaseData", baseData ?? string.Empty);
            writer.WriteString("ExtraData", extraData ?? string.Empty);
            writer.WriteEndObject();
        }
        SendMessage(SdkEventTarget, SdkEventMethod, System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }

    /// <summary>Takes the oldest waiting message; the engine loop drains these once a frame on the main thread.</summary>
    public static bool TryTakeMessage(out AndroidMessage message) => _messages.TryTake(out message);

    /// <summary>"getMetaValue": the package settings' metadata value, or nothing for a missing key.</summary>
    internal static string? GetMetaValue(string? key) =>
        key != null && AppFacts.Settings.Metadata.TryGetValue(key, out var value) ? value : null;

    /// <summary>Back to the start-up state (tests).</summary>
    internal static void Reset()
    {
        _messages.Clear();
        SdkAdapterMethods.ClearRecords();
        SdkAdapterMethods.ReadEnvironment = Environment.GetEnvironmentVariable;
        NotchAnswer = NoNotchAnswer;
        DeviceFacts.SetScreenSize(540, 960);
        CrashReportFile.Configure(null);
    }

    internal static AndroidMethod Find(string className, string methodName, string? argument, AndroidAnswerKind asked)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(methodName);
        if (!AndroidRegistry.TryGet(className, methodName, out var method))
        {
            if (!AndroidRegistry.HasClass(className))
                throw new AndroidCallException(className, null, "Android class not found: " + className);
            throw new AndroidCallException(className, methodName, "Android method not found: " + className + "." + methodName);
        }
        if (method.Answer != asked)
            throw new AndroidCallException(className, methodName, "Android method " + className + "." + methodName
                + " answers " + Describe(method.Answer) + ", not " + Describe(asked));
        if (method.Parameter == AndroidParameter.None && argument != null)
            throw new AndroidCallException(className, methodName, "Android method " + className + "." + methodName + " takes no argument");
        if (method.Parameter == AndroidParameter.Required && argument == null)
            throw new AndroidCallException(className, methodName, "Android method " + className + "." + methodName + " needs a text argument");
        return method;
    }

    private static AndroidCallException Failed(string className, string methodName, Exception inner) =>
        new(className, methodName, "Android method " + className + "." + methodName + " failed: " + inner.Message, inner);

    private static string Describe(AndroidAnswerKind kind) => kind switch
    {
        AndroidAnswerKind.Integer => "an integer",
        AndroidAnswerKind.Text => "a text",
        _ => "nothing",
    };
}
