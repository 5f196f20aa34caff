using System.Globalization;
using System.Net.Http;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Assets.Script.Utils;
using Platform.IO;

namespace Assets.Script.Patch;

// The file phase of a run: a fetcher on a worker downloads and checks the files ahead, and the per-frame
// tick reports every file it finished, in list order, then the progress of the one in flight.
public static partial class PatchDownloader
{
    private static readonly OnUpdateDelegate FetchTick = OnFetchTick;

    private static HttpClient? _fetchClient;

    // The patch path of each entry of _downData, joined once when the list is taken.
    private static string[] _downTargets = [];
    private static PatchFileFetcher? _fetcher;
    private static UnionMonoMgr? _fetchTickOwner;

    /// <summary>
    /// The client the patch files come through: connections kept alive per content server, the file
    /// downloader's time-outs. Tests may swap it and put it back.
    /// </summary>
    internal static HttpClient FetchClient
    {
        get => LazyInitializer.EnsureInitialized(ref _fetchClient, () => NetUtil.CreateKeepAliveHttpClient(
            TimeSpan.FromMilliseconds(FileDownloader.TimeoutMilliseconds), TimeSpan.FromMilliseconds(FileDownloader.TimeoutMilliseconds)));
        set => Volatile.Write(ref _fetchClient, value);
    }

    // The entries whose names join under the patch root, with their paths. The list reader refuses such
    // names already; a name refused only by the join is skipped all the same, and counts for nothing.
    private static PatchData[] WithTargets(PatchData[] entries)
    {
        var kept = new List<PatchData>(entries.Length);
        var targets = new List<string>(entries.Length);
        foreach (var data in entries)
        {
            if (ContainedPath.TryJoin(ZBundlePath.PatchAssetPath, data.Name, out var path, out var reason))
            {
                kept.Add(data);
                targets.Add(path);
                continue;
            }
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Patch name refused:", data.Name, ",", reason);
        }
        _downTargets = targets.ToArray();
        return kept.ToArray();
    }

    // Fetches from _downIndex on, on the current server; with nothing left, finishes.
    private static void DownloadPatchFile()
    {
        var entries = _downData!;
        if (_downIndex >= entries.Length)
        {
            Finish();
            return;
        }
        var jobs = new PatchFetchJob[entries.Length];
        for (var i = 0; i < entries.Length; i++)
            jobs[i] = new PatchFetchJob(entries[i], FileUrl(entries[i]), _downTargets[i]);
        _fetcher = new PatchFileFetcher(FetchClient, jobs, _downIndex);
        _fetcher.Start();
        if (_fetchTickOwner == null)
        {
            _fetchTickOwner = UnionMonoMgr.Instance;
            _fetchTickOwner.OnUpdate += FetchTick;
        }
    }

    // Main thread, every frame while files come in.
    private static void OnFetchTick()
    {
        var fetcher = _fetcher;
        if (fetcher == null)
        {
            StopFetching();
            return;
        }
        var run = _run;
        var entries = _downData!;
        while (fetcher.TryTake(out var outcome))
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
                    RetryDownloadPatchFile(run, outcome.Url, 0);
                    return;
                case PatchFetchStatus.StoreFailed:
                    ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Patch file not stored:", _downTargets[outcome.Index], ",", outcome.Error);
                    StopFetching();
                    PatchDownloadCallback(DownloadFinalFailed, outcome.Url, StoreFailedDetail);
                    return;
                default:
                    RetryDownloadPatchFile(run, outcome.Url, outcome.Code);
                    return;
            }
        }
        if (_downIndex >= entries.Length)
        {
            StopFetching();
            Finish();
            return;
        }
        Progress(fetcher.InFlightBytes(_downIndex));
    }

    // The file at _downIndex failed on this server: the next server fetches it and the rest, or the run fails.
    private static void RetryDownloadPatchFile(int run, string url, int code)
    {
        StopFetching();
        var detail = code.ToString(CultureInfo.InvariantCulture);
        if (NextCdn())
        {
            PatchDownloadCallback(DownloadCdnFailed, url, detail);
            if (run == _run)
                DownloadPatchFile();
        }
        else
        {
            PatchDownloadCallback(DownloadFinalFailed, url, detail);
        }
    }

    // Ends the fetcher (waiting for its worker) and the per-frame tick; safe to call at any time.
    private static void StopFetching()
    {
        var fetcher = _fetcher;
        _fetcher = null;
        fetcher?.Stop();
        if (_fetchTickOwner != null)
        {
            _fetchTickOwner.OnUpdate -= FetchTick;
            _fetchTickOwner = null;
        }
    }
}
