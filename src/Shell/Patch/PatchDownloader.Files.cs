using System.Globalization;
using System.Net.Http;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Assets.Script.Utils;

namespace Assets.Script.Patch;

// The part of a run after the list arrived: the run's worker reads the list, downloads and checks the
// files ahead and records the completion; the per-frame tick hands each of its results to the run in
// order: the plan, then every file it finished, then the progress of the one in flight, then the end.
public static partial class PatchDownloader
{
    private static readonly OnUpdateDelegate FetchTick = OnFetchTick;

    private static HttpClient? _fetchClient;

    // The patch path of each entry of _downData.
    private static string[] _downTargets = [];
    private static PatchRunWorker? _worker;
    private static UnionMonoMgr? _tickOwner;

    /// <summary>
    /// The client the patch files come through: connections kept alive per content server, the file
    /// downloader's time-outs. Tests may swap it and put it back.
    /// </summary>
    internal static HttpClient FetchClient
    {
        get => LazyInitializer.EnsureInitialized(ref _fetchClient, () => NetUtil.CreateDownloadHttpClient(
            TimeSpan.FromMilliseconds(FileDownloader.TimeoutMilliseconds), TimeSpan.FromMilliseconds(FileDownloader.TimeoutMilliseconds), keepAlive: true));
        set => Volatile.Write(ref _fetchClient, value);
    }

    // Has the worker fetch from _downIndex on, from the current server.
    private static void DownloadPatchFile()
    {
        var entries = _downData!;
        var jobs = new PatchFetchJob[entries.Length];
        for (var i = 0; i < entries.Length; i++)
            jobs[i] = new PatchFetchJob(entries[i], FileUrl(entries[i]), _downTargets[i]);
        _worker!.RequestFetch(jobs, _downIndex, _patchMd5Bytes ?? [], _patchVersion);
        SubscribeTick();
    }

    // Main thread, every frame from the list's arrival to the end of the run.
    private static void OnFetchTick()
    {
        var worker = _worker;
        if (worker == null)
        {
            UnsubscribeTick();
            return;
        }
        var run = _run;
        if (_downData == null)
        {
            var plan = worker.TakePlan();
            if (plan == null)
                return;
            OnPlanned(run, plan);
            // Files that came in with the plan are reported in the same tick.
            if (run != _run || _downData == null || _worker != worker)
                return;
        }
        var entries = _downData;
        while (worker.TryTake(out var outcome))
        {
            var data = entries[outcome.Index];
            switch (outcome.Status)
            {
                case PatchFetchStatus.Stored:
                    _downloaded += data.Size;
                    Progress(0);
                    if (run != _run)
                        return;
                    _downIndex++;
                    break;
                case PatchFetchStatus.DigestMismatch:
                    ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Download patch file:" + data.Name + ",md5:" + outcome.ComputedMd5
                        + " not equal to md5 file:" + data.Md5);
                    ContentHostHealth.RecordRejected(outcome.Url);
                    RetryDownloadPatchFile(run, outcome.Url, 0);
                    return;
                case PatchFetchStatus.StoreFailed:
                    ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Patch file not stored:", _downTargets[outcome.Index], ",", outcome.Error);
                    StopFetching(wait: false);
                    PatchDownloadCallback(DownloadFinalFailed, outcome.Url, StoreFailedDetail);
                    return;
                default:
                    RetryDownloadPatchFile(run, outcome.Url, outcome.Code);
                    return;
            }
        }
        if (_downIndex < entries.Length)
        {
            Progress(worker.InFlightBytes(_downIndex));
            return;
        }
        var recorded = worker.Recorded;
        if (recorded != 0)
            Finish(recorded > 0);
    }

    // The file at _downIndex failed on this server: the next server fetches it and the rest, or the run fails.
    private static void RetryDownloadPatchFile(int run, string url, int code)
    {
        var detail = code.ToString(CultureInfo.InvariantCulture);
        if (NextCdn())
        {
            PatchDownloadCallback(DownloadCdnFailed, url, detail);
            if (run == _run)
                DownloadPatchFile();
        }
        else
        {
            StopFetching(wait: false);
            PatchDownloadCallback(DownloadFinalFailed, url, detail);
        }
    }

    private static void SubscribeTick()
    {
        if (_tickOwner != null)
            return;
        _tickOwner = UnionMonoMgr.Instance;
        _tickOwner.OnUpdate += FetchTick;
    }

    private static void UnsubscribeTick()
    {
        if (_tickOwner == null)
            return;
        _tickOwner.OnUpdate -= FetchTick;
        _tickOwner = null;
    }

    // Ends the run's worker and the per-frame tick; safe to call at any time. With wait, returns only
    // once the worker has stopped (a new run must not overlap the old one's files); without, lets an
    // idle worker end by itself.
    private static void StopFetching(bool wait)
    {
        var worker = _worker;
        _worker = null;
        worker?.Stop(wait);
        UnsubscribeTick();
    }
}
