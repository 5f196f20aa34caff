using System.Globalization;
using Assets.Script.Logger;
using Assets.Script.Utils;

namespace Assets.Script.Patch;

// The content hosts' figures at the end of a run, into the client event log (the figures are on).
public static partial class PatchDownloader
{
    /// <summary>Step code of the record with one content host's figures.</summary>
    public const string HostHealthStep = "cdn_health";

    /// <summary>Sequence of <see cref="HostHealthStep"/>, after the patch download's own records.</summary>
    public const int HostHealthSequence = 10203;

    // One record and one console line per content server that was asked anything; a host listed twice
    // is reported once.
    private static void ReportHostHealth()
    {
        if (!ContentHostHealth.Enabled)
            return;
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var url in ZCdnManager.Instance.Urls)
        {
            if (ContentHostHealth.Figures(url) is not { Attempts: > 0 } figures || !reported.Add(figures.Host))
                continue;
            var values = new Dictionary<string, string>
            {
                ["host"] = figures.Host,
                ["attempts"] = Text(figures.Attempts),
                ["failures"] = Text(figures.Failures),
                ["recent_failures"] = Text(figures.RecentFailures),
                ["ttfb_ms"] = figures.MeanTimeToFirstByteMilliseconds < 0 ? "-1" : figures.MeanTimeToFirstByteMilliseconds.ToString("F1", CultureInfo.InvariantCulture),
                ["bytes_per_second"] = Text((long)figures.BytesPerSecond),
                ["bytes"] = Text(figures.Bytes),
            };
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Cdn health:", figures.Host, ",attempts:", values["attempts"], ",failures:",
                values["failures"], ",ttfb_ms:", values["ttfb_ms"], ",bytes_per_second:", values["bytes_per_second"]);
            ClientLogMgr.Instance.SendStartStepLog(HostHealthStep, HostHealthSequence, values);
        }
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
