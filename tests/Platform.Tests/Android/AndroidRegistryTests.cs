/*
 * Pins the table that maps a class name and a method name to the kind of answer a call gives, and
 * the refusals around it. The tests look kinds up directly, call through the static entry points
 * of AndroidSide, and call through an AndroidClass handle bound to one class name. Calls that the
 * table does not cover, or that ask for the wrong kind or argument, must end in an
 * AndroidCallException instead of a default value.
 */
using Platform.Android;

namespace Platform.Tests.Android;

public sealed class AndroidRegistryTests
{
    private const string Sdk = AndroidSide.SdkAdapterClass;
    private const string Device = AndroidSide.ClientLogManagerClass;
    private const string Crash = AndroidSide.CrashSdkClass;

    [Theory]
    [InlineData(Sdk, "getLanguage", AndroidAnswerKind.Text)]
    [InlineData(Sdk, "onTLogEvent", AndroidAnswerKind.Nothing)]
    [InlineData(Sdk, "commonAction", AndroidAnswerKind.Nothing)]
    [InlineData(Sdk, "getSdkType", AndroidAnswerKind.Integer)]
    [InlineData(Sdk, "getSequence", AndroidAnswerKind.Integer)]
    [InlineData(Sdk, "login", AndroidAnswerKind.Nothing)]
    [InlineData(Sdk, "logout", AndroidAnswerKind.Nothing)]
    [InlineData(Sdk, "pay", AndroidAnswerKind.Nothing)]
    [InlineData(Sdk, "exit", AndroidAnswerKind.Nothing)]
    [InlineData(AndroidSide.UtilClass, "getMetaValue", AndroidAnswerKind.Text)]
    [InlineData(AndroidSide.NotchClass, "requestNotchInfo", AndroidAnswerKind.Text)]
    [InlineData(Crash, "initCrash", AndroidAnswerKind.Nothing)]
    [InlineData(Crash, "updateGameInfo", AndroidAnswerKind.Nothing)]
    [InlineData(Crash, "errorUpload", AndroidAnswerKind.Nothing)]
    [InlineData(Crash, "activeUpload", AndroidAnswerKind.Nothing)]
    public void Registry_answers_each_method_with_its_kind(string className, string methodName, AndroidAnswerKind expected)
    {
        // The looked-up name is the failure message, so a missing entry is told apart from one
        // with the wrong kind.
        Assert.True(AndroidSide.TryGetAnswerKind(className, methodName, out var answer), className + "." + methodName);
        Assert.Equal(expected, answer);
    }

    /// <summary>
    /// Names of text methods on the device class that take no argument; a name added here is called
    /// for real on the machine running the tests.
    /// </summary>
    public static TheoryData<string> DeviceFactMethods =>
    [
        "getTelephonyService", "getDeviceAndroidVersion", "getCpuFramework", "getCpuType", "getCpuFreq",
        "getCPUCores", "getMemorySize", "getFreeMemorySize", "getMemoryEnough", "getDeviceTotalSize",
        "getDeviceFreeSize", "externalStorageSize", "externalFreeStorageSize", "getResolution",
        "getBasebandVer", "getLinuxCoreVer", "getIMEI", "getMac", "getBrand", "getIp",
    ];

    [Theory]
    [MemberData(nameof(DeviceFactMethods))]
    public void Every_device_fact_answers_a_text_through_a_kept_handle(string methodName)
    {
        // The handle binds the class name once, so the calls on it pass only the method name.
        using var handle = new AndroidClass(Device);
        var answer = handle.CallStaticString(methodName);
        // Blank counts as failure too, so a fact the machine cannot supply still needs some
        // readable text.
        Assert.False(string.IsNullOrWhiteSpace(answer), methodName);
    }

    [Fact]
    public void Device_identifier_is_stable_and_never_the_raw_machine_id()
    {
        using var handle = new AndroidClass(Device);
        var first = handle.CallStaticString("getIMEI");
        Assert.Equal(first, handle.CallStaticString("getIMEI"));
        // Sixteen lowercase hex digits, a fixed shape that callers can store or compare.
        Assert.Matches("^[0-9a-f]{16}$", first);
        // The file exists only on some systems, so elsewhere this check is skipped. Searching the
        // file for the answer also catches an identifier that is merely a cut-out piece of the
        // machine id.
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(first!, File.ReadAllText("/etc/machine-id"));
    }

    /// <summary>
    /// Names are matched by case: "GetLanguage" is refused although "getLanguage" is registered.
    /// The last value of a row is only a part of the message, so the wording around it may change.
    /// </summary>
    [Theory]
    // Unknown class, unknown method of a known class.
    [InlineData("com.example.Nothing", "getLanguage", AndroidAnswerKind.Text, "", "class not found")]
    [InlineData(Sdk, "getClass", AndroidAnswerKind.Text, null, "method not found")]
    [InlineData(Sdk, "GetLanguage", AndroidAnswerKind.Text, "", "method not found")]
    // Right method, wrong answer kind.
    [InlineData(Sdk, "getSdkType", AndroidAnswerKind.Text, null, "answers an integer, not a text")]
    [InlineData(Sdk, "login", AndroidAnswerKind.Integer, null, "answers nothing, not an integer")]
    [InlineData(Device, "getIMEI", AndroidAnswerKind.Nothing, null, "answers a text, not nothing")]
    // Argument that does not fit the method's parameter.
    [InlineData(Sdk, "getSequence", AndroidAnswerKind.Integer, "x", "takes no argument")]
    [InlineData(AndroidSide.UtilClass, "getMetaValue", AndroidAnswerKind.Text, null, "needs a text argument")]
    [InlineData(Crash, "errorUpload", AndroidAnswerKind.Nothing, null, "needs a text argument")]
    public void Calls_outside_the_registry_throw_a_call_exception(string className, string methodName,
        AndroidAnswerKind asked, string? argument, string reason)
    {
        var error = Assert.Throws<AndroidCallException>(() =>
        {
            // The asked kind picks the entry point, because each entry point stands for one kind.
            // Asking "getSdkType" for Text goes through CallString and must fail, as the method
            // answers an integer.
            switch (asked)
            {
                case AndroidAnswerKind.Integer: AndroidSide.CallInt(className, methodName, argument); break;
                case AndroidAnswerKind.Text: AndroidSide.CallString(className, methodName, argument); break;
                default: AndroidSide.CallVoid(className, methodName, argument); break;
            }
        });
        Assert.Contains(reason, error.Message);
        // The exception carries the class name as it was asked for, even when no such class is
        // registered.
        Assert.Equal(className, error.ClassName);
    }

    [Fact]
    public void A_handle_of_an_unknown_class_cannot_be_created_and_a_disposed_handle_refuses_calls()
    {
        // An unknown class fails when the handle is made, before any method is called on it.
        Assert.Throws<AndroidCallException>(() => new AndroidClass("com.tarmel.plorv.Missing"));
        var handle = new AndroidClass(AndroidSide.NotchClass);
        handle.Dispose();
        // The class and method are both valid here, so only the disposal can cause the refusal.
        Assert.Throws<ObjectDisposedException>(() => handle.CallStaticString("requestNotchInfo"));
    }

    [Fact]
    public void Sequence_numbers_increase()
    {
        var first = AndroidSide.CallInt(Sdk, "getSequence");
        var second = AndroidSide.CallInt(Sdk, "getSequence");
        // Only a rise is required, not a step of exactly one.
        Assert.True(second > first);
    }
}
