using System.Text.Json;
using Assets.Script.Data;
using Assets.Script.Logger;
using Assets.Script.Start;
using Platform.Android;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Utils;

/// <summary>
/// Calls static methods of the application's Android side by class and method name, and reports
/// telemetry events to the platform SDK. A failing call never reaches the caller: it is written to the
/// engine's log as an exception and answers 0, null or nothing. Main thread only.
/// </summary>
public static class LCallAdapter
{
    public const string SdkAdapterClass = AndroidSide.SdkAdapterClass;

    /// <summary>The SDK type whose adapter keeps no log sequence.</summary>
    private const int SdkTypeWithoutSequence = 10;

    private const string LoginMethod = "login";

    /// <summary>Calls a method that answers an integer; <paramref name="data"/> null passes no argument.</summary>
    [ScriptFacing]
    public static int CallI(string className, string methodName, string? data = null)
    {
        try
        {
            return AndroidSide.CallInt(className, methodName, data);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return 0;
        }
    }

    /// <summary>Calls a method that answers a text; null on failure.</summary>
    [ScriptFacing]
    public static string? CallS(string className, string methodName, string? data = null)
    {
        try
        {
            return AndroidSide.CallString(className, methodName, data);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return null;
        }
    }

    /// <summary>
    /// Calls a method that answers nothing. A "login" without data first reports the step
    /// "sdk_login_step_3"; a "login" that fails reports "sdk_login_step_4" before the error is logged.
    /// </summary>
    [ScriptFacing]
    public static void CallV(string className, string methodName, string? data = null)
    {
        var isLogin = methodName == LoginMethod;
        if (isLogin && data == null)
            ReportLoginStep("sdk_login_step_3", 10553, "0");
        try
        {
            AndroidSide.CallVoid(className, methodName, data);
        }
        catch (Exception e)
        {
            if (isLogin)
                ReportLoginStep("sdk_login_step_4", 10554, "2");
            EngineLog.Exception(e);
        }
    }

    /// <summary>Hands a telemetry event to the SDK; with no SDK present only the SDK type is logged.</summary>
    public static void OnTlogEvent(string eventName)
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "SdkType: ", SdkData.SdkType);
        if (SdkData.SdkType == 0)
            return;
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "TLogEventName:", eventName);
        CallV(SdkAdapterClass, "onTLogEvent", JsonObjectText.Of(writer => writer.WriteString("eventName", eventName)));
    }

    /// <summary>Reports a custom event to the SDK; nothing when no SDK is present.</summary>
    public static void SendCustomEvent(string eventName)
    {
        if (SdkData.SdkType == 0)
            return;
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "reportCustomEvent:", eventName);
        CallV(SdkAdapterClass, "commonAction", JsonObjectText.Of(writer =>
        {
            writer.WriteString("eventName", eventName);
            writer.WriteString("eventValue", string.Empty);
            writer.WriteString("_common_event_", "CUSTOM_LOG");
            writer.WriteString("_not_has_cb", "false");
            writer.WriteString("zSid", "0");
        }));
    }

    /// <summary>The native anti-debugging probe: 1 when a debugger traces the game, else 0.</summary>
    [ScriptFacing]
    public static int CheckTrace() => NativeProbes.CheckTrace();

    /// <summary>The native environment probes asked for in <paramref name="flag"/>; the bits of those that found something.</summary>
    [ScriptFacing]
    public static int DetectEnv(int flag) => NativeProbes.DetectEnv(flag);

    /// <summary>The SDK's log sequence number; −1 unless an SDK that keeps one is present.</summary>
    public static int OnGetLogSequence()
    {
        EngineLog.Info("getSequence");
        if (StartupConfig.Instance.ConfigItemAsInt("sdk", 0) != 1)
            return -1;
        if (CallI(SdkAdapterClass, "getSdkType") == SdkTypeWithoutSequence)
            return -1;
        return CallI(SdkAdapterClass, "getSequence");
    }

    private static void ReportLoginStep(string step, int sequence, string result)
    {
        ClientLogMgr.Instance.SendStartStepLog(step, sequence, new Dictionary<string, string> { ["result"] = result });
        OnTlogEvent(step);
    }
}
