using System.Text.Json;
using Platform.Android;
using Platform.Engine;

namespace Platform.Tests.Android;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the shared static state needs.
/// </summary>
[Collection("Engine")]
public sealed class AndroidSideTests : IDisposable
{
    private const string Sdk = AndroidSide.SdkAdapterClass;

    /// <summary>
    /// Only a path at this point; nothing is created until a test configures it. The random part
    /// keeps test instances out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "android-side-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings from before
    /// the reset.
    /// </summary>
    private readonly AppSettings _previousSettings = AppFacts.Settings;

    public AndroidSideTests() => PlatformServices.ResetForTests();

    /// <summary>
    /// Puts back the settings and the quit request too, or the exit test would leave later tests
    /// with a pending quit. The folder may be missing, since many tests never configure one.
    /// </summary>
    public void Dispose()
    {
        PlatformServices.ResetForTests();
        AppFacts.UseSettings(_previousSettings);
        AppFacts.ResetQuit();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Crash_reports_are_appended_as_one_json_line_each()
    {
        AndroidSide.Configure(_folder);
        AndroidSide.CallVoid(AndroidSide.CrashSdkClass, "initCrash", "{\"gameId\":\"7\",\"gameKey\":\"secret-key\",\"project\":\"项目\"}");
        AndroidSide.CallVoid(AndroidSide.CrashSdkClass, "errorUpload", "{\"message\":\"line one\\nline two\"}");
        // Text that is not JSON must not lose the report; it is kept as a plain string.
        AndroidSide.CallVoid(AndroidSide.CrashSdkClass, "activeUpload", "not json {");
        AndroidSide.CallVoid(AndroidSide.CrashSdkClass, "updateGameInfo", "{}");

        var path = Path.Combine(_folder, "crash_reports.jsonl");
        Assert.Equal(path, AndroidSide.CrashReportPath);
        var text = File.ReadAllText(path);
        // Searches the whole raw file, so the key may not survive in any record, not just in its
        // own field.
        Assert.DoesNotContain("secret-key", text);
        // The second report holds a line break in its message. It must stay escaped in the file,
        // or the count below would be five instead of four.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        var records = lines.Select(line => JsonDocument.Parse(line).RootElement).ToArray();

        Assert.Equal(["initCrash", "errorUpload", "activeUpload", "updateGameInfo"], records.Select(r => r.GetProperty("method").GetString()));
        Assert.All(records, r => Assert.True(DateTimeOffset.TryParse(r.GetProperty("time").GetString(), out _)));
        Assert.Equal("项目", records[0].GetProperty("report").GetProperty("project").GetString());
        Assert.Equal("***", records[0].GetProperty("report").GetProperty("gameKey").GetString());
        Assert.Equal("line one\nline two", records[1].GetProperty("report").GetProperty("message").GetString());
        Assert.Equal("not json {", records[2].GetProperty("report").GetString());
    }

    [Fact]
    public void Crash_reports_before_configuration_write_no_file()
    {
        // Without a configured folder the call still succeeds and simply leaves nothing on disk.
        AndroidSide.CallVoid(AndroidSide.CrashSdkClass, "errorUpload", "{}");
        Assert.Null(AndroidSide.CrashReportPath);
        Assert.False(Directory.Exists(_folder));
    }

    [Fact]
    public void A_failing_crash_write_surfaces_as_a_call_exception()
    {
        AndroidSide.Configure(_folder);
        // This delete is not recursive, so it also shows that configuring creates the folder and
        // leaves it empty. With the folder gone, the next append has nowhere to write.
        Directory.Delete(_folder);

        var error = Assert.Throws<AndroidCallException>(() => AndroidSide.CallVoid(AndroidSide.CrashSdkClass, "errorUpload", "{}"));
        Assert.Equal("errorUpload", error.MethodName);
        // The file error is kept as the inner exception, so the cause is not lost behind the call
        // exception.
        Assert.IsAssignableFrom<IOException>(error.InnerException);
    }

    [Fact]
    public void Metadata_values_and_sdk_type_come_from_the_package_settings()
    {
        AppFacts.UseSettings(Settings(("qk_crash_url", "http://127.0.0.1:9/crash"), ("sdk_type", "3")));

        Assert.Equal("http://127.0.0.1:9/crash", AndroidSide.CallString(AndroidSide.UtilClass, "getMetaValue", "qk_crash_url"));
        // A missing key and an empty key both give null, not an empty text.
        Assert.Null(AndroidSide.CallString(AndroidSide.UtilClass, "getMetaValue", "qk_game_id"));
        Assert.Null(AndroidSide.CallString(AndroidSide.UtilClass, "getMetaValue", ""));
        Assert.Equal(3, AndroidSide.CallInt(Sdk, "getSdkType"));

        // A value that is not a number gives 0, the same as no value at all.
        AppFacts.UseSettings(Settings(("sdk_type", "HALVOEabc")));
        Assert.Equal(0, AndroidSide.CallInt(Sdk, "getSdkType"));
        AppFacts.UseSettings(AppSettings.Empty);
        Assert.Equal(0, AndroidSide.CallInt(Sdk, "getSdkType"));
    }

    [Fact]
    public void Sdk_events_reach_MonoSdk_in_order_as_event_json()
    {
        AndroidSide.RaiseSdkEvent(10080, "{\"BaseData\":{\"action\":1}}", "{\"ExtraData\":7}");
        AndroidSide.SendMessage("Other", "Ping", "x");

        Assert.True(AndroidSide.TryTakeMessage(out var sdkEvent));
        Assert.Equal(("MonoSdk", "OnSdkEvent"), (sdkEvent.Target, sdkEvent.Method));
        // The argument is JSON whose BaseData and ExtraData are strings that hold JSON themselves,
        // passed on unparsed.
        var root = JsonDocument.Parse(sdkEvent.Argument).RootElement;
        Assert.Equal(10080, root.GetProperty("SdkType").GetInt32());
        Assert.Equal("{\"BaseData\":{\"action\":1}}", root.GetProperty("BaseData").GetString());
        Assert.Equal("{\"ExtraData\":7}", root.GetProperty("ExtraData").GetString());

        Assert.True(AndroidSide.TryTakeMessage(out var other));
        Assert.Equal(new AndroidMessage("Other", "Ping", "x"), other);
        Assert.False(AndroidSide.TryTakeMessage(out _));
    }

    [Fact]
    public void The_shared_queue_keeps_the_newest_messages_when_flooded()
    {
        // Ten messages too many push out "0" to "9", so "10" is the oldest left.
        for (var i = 0; i < AndroidSide.MessageCapacity + 10; i++)
            AndroidSide.SendMessage("MonoSdk", "OnSdkEvent", i.ToString());

        Assert.True(AndroidSide.TryTakeMessage(out var oldest));
        Assert.Equal("10", oldest.Argument);
    }

    [Theory]
    [InlineData("login", SdkAdapterMethods.AccountEventType, 1, 0)]
    [InlineData("logout", SdkAdapterMethods.AccountEventType, 2, 0)]
    // No store on a desktop: the payment is reported as failed.
    [InlineData("pay", SdkAdapterMethods.PayEventType, 1, 1)]
    public void Account_and_pay_methods_answer_with_an_sdk_event(string method, int sdkType, int action, int result)
    {
        AndroidSide.CallVoid(Sdk, method, "{\"orderId\":\"42\"}");

        Assert.True(AndroidSide.TryTakeMessage(out var message));
        var root = JsonDocument.Parse(message.Argument).RootElement;
        Assert.Equal(sdkType, root.GetProperty("SdkType").GetInt32());
        Assert.Equal("{\"orderId\":\"42\"}", root.GetProperty("ExtraData").GetString());
        // Two layers share one name: the outer BaseData is a string, and the JSON inside it has a
        // BaseData object with the action and result.
        var baseData = JsonDocument.Parse(root.GetProperty("BaseData").GetString()!).RootElement.GetProperty("BaseData");
        Assert.Equal(action, baseData.GetProperty("action").GetInt32());
        Assert.Equal(result, baseData.GetProperty("result").GetInt32());
        if (method == "login")
            Assert.StartsWith("desktop-", baseData.GetProperty("uid").GetString());
    }

    [Fact]
    public void Login_without_an_argument_still_signs_in()
    {
        AndroidSide.CallVoid(Sdk, "login");
        Assert.True(AndroidSide.TryTakeMessage(out var message));
        // A missing argument arrives as an empty string, so readers of the event still find the
        // property.
        Assert.Equal("", JsonDocument.Parse(message.Argument).RootElement.GetProperty("ExtraData").GetString());
    }

    [Fact]
    public void Exit_asks_the_engine_to_quit()
    {
        AndroidSide.CallVoid(Sdk, "exit");
        Assert.True(AppFacts.QuitRequested);
    }

    [Fact]
    public void Telemetry_calls_are_recorded_oldest_first_and_bounded()
    {
        AndroidSide.CallVoid(Sdk, "onTLogEvent", "{\"eventName\":\"first\"}");
        AndroidSide.CallVoid(Sdk, "commonAction", "{\"eventName\":\"second\"}");
        Assert.Equal(
            [new AndroidRecordedCall("onTLogEvent", "{\"eventName\":\"first\"}"), new AndroidRecordedCall("commonAction", "{\"eventName\":\"second\"}")],
            AndroidSide.RecordedCalls);

        // These calls fill the whole record, so "first" and "second" fall out and the list starts
        // at "0".
        for (var i = 0; i < SdkAdapterMethods.RecordCapacity; i++)
            AndroidSide.CallVoid(Sdk, "onTLogEvent", i.ToString());
        Assert.Equal(SdkAdapterMethods.RecordCapacity, AndroidSide.RecordedCalls.Count);
        Assert.Equal("0", AndroidSide.RecordedCalls[0].Argument);
    }

    [Fact]
    public void Language_and_notch_answers_come_from_their_sources()
    {
        // Replacing the reader keeps the answer independent of the locale of the machine running
        // the test.
        SdkAdapterMethods.ReadEnvironment = name => name == "LANG" ? "zh_CN.UTF-8" : null;
        Assert.Equal("{\"language\":\"zh\",\"region\":\"CN\",\"script\":\"\"}", AndroidSide.CallString(Sdk, "getLanguage", ""));

        using var notch = new AndroidClass(AndroidSide.NotchClass);
        Assert.Equal("{\"notch\":\"0\",\"type\":\"none\",\"inset\":0}", notch.CallStaticString("requestNotchInfo"));
        // The answer is read at call time, so a handle made earlier sees the new value.
        AndroidSide.NotchAnswer = "{\"notch\":\"1\",\"type\":\"drop\",\"inset\":80}";
        Assert.Equal(AndroidSide.NotchAnswer, notch.CallStaticString("requestNotchInfo"));

        AndroidSide.SetScreenSize(1080, 2340);
        using var device = new AndroidClass(AndroidSide.ClientLogManagerClass);
        Assert.Equal("1080x2340", device.CallStaticString("getResolution"));
    }

    /// <summary>
    /// Builds settings from metadata pairs; a repeated key throws in ToDictionary.
    /// </summary>
    private static AppSettings Settings(params (string Key, string Value)[] metadata) =>
        new("1.0.0", "com.example.test", metadata.ToDictionary(m => m.Key, m => m.Value), new Dictionary<string, string>());
}
