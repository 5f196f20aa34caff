namespace Assets.Script.Sdk;

/// <summary>
/// Bridge to the crash-reporting SDK on the application's Android side. Reporting is switched on only by
/// an initialisation with a report address; while it is off every report is dropped, nothing is kept and
/// nothing is sent.
/// </summary>
public static class CrashSdkStub
{
    /// <summary>Sees every report handed to the bridge, whether or not reporting is on (tests only).</summary>
    internal static Action<string, string, string, string>? ExceptionReportObserved;

    /// <summary>Sends an error report; <paramref name="from"/> names where the error came from.</summary>
    public static void ExceptionReport(string from, string name, string message, string stackTrace)
    {
        ExceptionReportObserved?.Invoke(from, name, message, stackTrace);
        // No initialisation has switched reporting on yet, so there is no report map to fill and no SDK
        // to hand it to: the report is dropped.
    }
}
