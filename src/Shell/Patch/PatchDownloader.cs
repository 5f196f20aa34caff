using System.Globalization;
using System.Text;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Assets.Script.Start;
using Platform.IO;

namespace Assets.Script.Patch;

/// <summary>
/// Brings the device's patch folder up to the configured data version ("patch_version") from the content
/// servers: fetches the remote patch list, works out the files that differ, downloads them in list order,
/// checks each against its MD5 and switches to the next content server whenever one fails. One run at a
/// time; every callback runs on the main thread, in list order. The list check, the transfers, their
/// digests and the completion record run on the run's worker (see <see cref="PatchRunWorker"/>): while the
/// main thread reports one file, the next ones are already coming in over a kept-alive connection.
/// </summary>
/// <remarks>
/// Content server layout, for a server base address cdn, the version v and the platform p:
/// patch base = cdn + "/" + v + "/pack/" + p + "/"; the list is patch base + "data/md5_patch.dat"; a file
/// is patch base + Name, or cdn + "/" + No + "/pack/" + p + "/" + Name when its entry names another
/// version folder. A file is downloaded beside its target as target + ".tmp" and moved over the target
/// only once its MD5 matched, so a target only ever holds checked content. The completed version is
/// recorded last (list, then version file), so an interrupted run is simply checked again.
/// </remarks>
public static partial class PatchDownloader
{
    public const int DownloadSuccess = 0;
    public const int DownloadCdnFailed = 1;
    public const int DownloadFinalFailed = 2;
    public const int DownloadNoPatch = 3;
    public const int DownloadProgress = -1;

    public const string PatchVersionItemKey = "patch_version";
    public const string TempListName = "temp_md5.dat";
    public const string StagingSuffix = ".tmp";

    /// <summary>Detail of a run that found no content server.</summary>
    public const string NoCdnDetail = "-202";

    /// <summary>Detail of a run whose files arrived but could not be stored or recorded.</summary>
    public const string StoreFailedDetail = "-200";

    /// <summary>
    /// Code of a list that arrived but is not a patch list the game takes (not UTF-8 text, a refused line,
    /// or no valid line in a body that is not empty); it counts as a failed download of the list.
    /// </summary>
    public const int CodeListRefused = -203;

    public static readonly PatchDownloadResult DownloadResult = new();

    private static Action? _callBack;
    private static string _cdnBasePath = string.Empty;
    private static string _cdnPath = string.Empty;
    private static string _patchVersion = string.Empty;
    private static PatchData[]? _downData;
    private static long _totalSize;
    private static int _downIndex;
    private static string? _patchMd5;
    // The remote list exactly as received; recorded as the local list once the patch completes.
    private static byte[]? _patchMd5Bytes;
    private static string _tempMd5File = string.Empty;
    private static long _downloaded;
    private static FileDownloader? _fileDownloader;
    private static string _listUrl = string.Empty;
    // Counts runs; a callback of a downloader from an earlier run sees another number and does nothing.
    private static int _run;

    /// <summary>Starts a run; <paramref name="callBack"/> is called for every progress step and every outcome.</summary>
    public static void DownloadPatch(Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        _run++;
        StopFetching(wait: true);
        _callBack = callBack;
        _fileDownloader = null;
        _downData = null;
        SpaceShortfall = null;
        DownloadResult.Total = 0;
        DownloadResult.Current = 0;
        if (!IsNeedDownloadPatch())
        {
            PatchDownloadCallback(DownloadNoPatch, string.Empty, string.Empty);
            return;
        }
        ZCdnManager.Instance.Load(null);
        if (!NextCdn())
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Download Patch,No CDN");
            PatchDownloadCallback(DownloadFinalFailed, string.Empty, NoCdnDetail);
            return;
        }
        _fileDownloader = new FileDownloader();
        _worker = new PatchRunWorker(FetchClient);
        DownloadPatchMd5();
    }

    internal static bool IsNeedDownloadPatch()
    {
        if (StartupConfig.Instance.IsLocalStart)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "LocalStart ignore patch download");
            return false;
        }
        _patchVersion = StartupConfig.Instance.ConfigItemAsString(PatchVersionItemKey, null) ?? string.Empty;
        if (string.IsNullOrEmpty(_patchVersion))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "PatchVersion is null,ignore patch download");
            return false;
        }
        if (!IsAddressSegment(_patchVersion))
        {
            // The version names a folder level of every download address.
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "PatchVersion refused,ignore patch download:", _patchVersion);
            return false;
        }
        var localFile = ZBundlePath.GetDataFilePath(VersionManager.VersionFileName);
        if (!File.Exists(localFile))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Local PatchVersion File not exists,need download");
            return true;
        }
        string local;
        try
        {
            local = File.ReadAllText(localFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Local PatchVersion File not readable,need download:", e.Message);
            return true;
        }
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "PatchVersion:", _patchVersion, ",LocalVersion:", local);
        var remoteVersion = new ResVersion(_patchVersion);
        var localVersion = new ResVersion(local);
        if (!remoteVersion.IsComparableWith(localVersion))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Package Version not equal,ignore download");
            return false;
        }
        return remoteVersion.IsNewerThan(localVersion);
    }

    private static bool NextCdn()
    {
        var cdn = ZCdnManager.Instance.NextCdn();
        if (cdn == null)
            return false;
        _cdnPath = cdn;
        _cdnBasePath = cdn + "/" + _patchVersion + "/pack/" + ZBundlePath.Platform + "/";
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Set Cdn:", _cdnBasePath);
        return true;
    }

    private static void DownloadPatchMd5()
    {
        _patchMd5 = null;
        _patchMd5Bytes = null;
        _tempMd5File = ZBundlePath.JoinPath(ZBundlePath.BundleTempPath, TempListName);
        DeleteStaging(_tempMd5File);
        TryDelete(_tempMd5File);
        var run = _run;
        var downloader = _fileDownloader!;
        var url = _cdnBasePath + "data/" + PatchParser.PatchListName;
        if (!downloader.DownloadFile(url, _tempMd5File, (completed, progress) => OnPatchMd5Downloaded(run, downloader, completed)))
            PatchDownloadCallback(DownloadFinalFailed, url, StoreFailedDetail);
    }

    // The list is in (or not): its reading and checking, and the patch check, go to the run's worker.
    private static void OnPatchMd5Downloaded(int run, FileDownloader downloader, bool completed)
    {
        if (!completed || run != _run)
            return;
        _listUrl = downloader.Url;
        if (downloader.IsError || !File.Exists(_tempMd5File))
        {
            ListFailed(run, downloader.Code);
            return;
        }
        // The worker fetches from this server as soon as its plan is made; the addresses are fixed now.
        var basePath = _cdnBasePath;
        var cdnPath = _cdnPath;
        _worker!.RequestPlan(_tempMd5File, data => FileUrl(basePath, cdnPath, data), _patchVersion, PatchSpaceCheck.Enabled);
        SubscribeTick();
    }

    // The list could not be taken: the next server's list, or the end of the run.
    private static void ListFailed(int run, int code)
    {
        DeleteStaging(_tempMd5File);
        var detail = code.ToString(CultureInfo.InvariantCulture);
        ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Download patch md5 failed,url:", _listUrl, ",code:", detail);
        if (NextCdn())
        {
            PatchDownloadCallback(DownloadCdnFailed, _listUrl, detail);
            if (run == _run)
                DownloadPatchMd5();
        }
        else
        {
            StopFetching(wait: false);
            PatchDownloadCallback(DownloadFinalFailed, _listUrl, detail);
        }
    }

    // Main thread: the worker's plan for the list it was given.
    private static void OnPlanned(int run, PatchPlan plan)
    {
        if (!plan.IsTaken)
        {
            UnsubscribeTick();
            if (plan.List?.Reason != null)
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Patch list refused,url:", _listUrl, ",", plan.List.Reason);
            ListFailed(run, plan.ReadFailureCode);
            return;
        }
        if (plan.Shortfall != null)
        {
            NotEnoughSpace(plan.Shortfall);
            return;
        }
        _patchMd5 = plan.List!.Text;
        _patchMd5Bytes = plan.List.Bytes;
        _downData = plan.Entries;
        _downTargets = plan.Targets;
        _downIndex = 0;
        _downloaded = 0;
        _totalSize = CalcDownloadSize(_downData);
        DownloadResult.Total = _totalSize;
        // The worker is fetching the files already (see RequestPlan).
        Progress(0);
    }

    private static long CalcDownloadSize(PatchData[] entries)
    {
        long total = 0;
        foreach (var entry in entries)
            total += entry.Size;
        return total;
    }

    private static void Progress(long size)
    {
        DownloadResult.Result = DownloadProgress;
        // A resumed file's kept bytes count as done: its next attempt must not show them again from 0.
        DownloadResult.Current = ResumeDownloads.Enabled
            ? Math.Clamp(_downloaded + size, DownloadResult.Current, Math.Max(DownloadResult.Current, _totalSize))
            : _downloaded + size;
        DownloadResult.Url = _cdnBasePath;
        _callBack?.Invoke();
    }

    private static void PatchDownloadCallback(int result, string url, string detail)
    {
        DownloadResult.Result = result;
        DownloadResult.Url = url ?? string.Empty;
        DownloadResult.Detail = detail ?? string.Empty;
        if (result is DownloadSuccess or DownloadFinalFailed or DownloadNoSpace)
            ReportHostHealth();
        _callBack?.Invoke();
    }

    // Main thread: every file is in place and the worker recorded the completed patch (or failed to).
    private static void Finish(bool recorded)
    {
        StopFetching(wait: false);
        if (!recorded)
        {
            PatchDownloadCallback(DownloadFinalFailed, string.Empty, StoreFailedDetail);
            return;
        }
        var run = _run;
        OnDownloadCompleted();
        PatchDownloadCallback(DownloadSuccess, string.Empty, string.Empty);
        if (run != _run)
            return;
        _callBack = null;
        _downData = null;
        _fileDownloader = null;
    }

    // The worker wrote the list and then the version file; the version file is what says the patch is complete.
    private static void OnDownloadCompleted() => VersionManager.Instance.PatchVersion = _patchVersion;

    private static string FileUrl(PatchData data) => FileUrl(_cdnBasePath, _cdnPath, data);

    // The address of a file on the server of cdnPath, whose patch base is basePath.
    private static string FileUrl(string basePath, string cdnPath, PatchData data)
    {
        var name = EscapeName(data.Name);
        return data.InPatchVersionFolder
            ? basePath + name
            : cdnPath + "/" + data.No + "/pack/" + ZBundlePath.Platform + "/" + name;
    }

    // Each segment escaped, so a name is always one path on the server, never a query or a fragment.
    private static string EscapeName(string name)
    {
        var builder = new StringBuilder(name.Length + 8);
        foreach (var segment in name.Replace('\\', '/').Split('/'))
        {
            if (builder.Length > 0)
                builder.Append('/');
            builder.Append(Uri.EscapeDataString(segment));
        }
        return builder.ToString();
    }

    private static bool IsAddressSegment(string text) =>
        ContainedPath.CheckName(text) == null && text.IndexOfAny(['/', '\\', '?', '#', '%']) < 0;

    // The downloader writes its own file + ".tmp" while a download runs; a failed one may leave it behind.
    private static void DeleteStaging(string downloadTarget) => TryDelete(downloadTarget + StagingSuffix);

    private static void TryDelete(string path)
    {
        if (!AtomicFile.TryDelete(path, out var error))
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Not deleted:", path, ",", error);
    }

    /// <summary>Back to the start-up state (tests).</summary>
    internal static void ResetForTests()
    {
        _run++;
        StopFetching(wait: true);
        _callBack = null;
        _downData = null;
        _fileDownloader = null;
        SpaceShortfall = null;
        DownloadResult.Result = 0;
        DownloadResult.Url = string.Empty;
        DownloadResult.Detail = string.Empty;
        DownloadResult.Total = 0;
        DownloadResult.Current = 0;
    }
}
