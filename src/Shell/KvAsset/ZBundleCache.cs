using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Bundles;
using Platform.IO;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// Copies packaged files into the cache folders so they can be read with ordinary file calls: the start
/// files first (<see cref="CacheStartFile"/>), then the rest of the packaged data and the bundles the build
/// manifest marks for caching (<see cref="CacheBundle"/>). Copies are taken one at a time, in queue order,
/// through the engine's web request, driven by the per-frame tick while there is work: each is logged,
/// moved into place and reported in its turn. The transfers of the next few copies already run meanwhile
/// (<see cref="CopiesAhead"/>, the first of them as soon as the batch is queued), so a tick takes every
/// copy that has finished by then, in order, instead of one copy a frame. Main thread only.
/// </summary>
/// <remarks>
/// A batch always completes, so the boot goes on; a copy that fails is logged with its destination and
/// reason, and the batch's end is logged with how many copies failed (<see cref="FailedCount"/>). Names
/// that come from the manifest are joined under their folder with <see cref="ContainedPath"/>: a refused
/// name counts as a failed copy and nothing is written for it.
/// </remarks>
public sealed class ZBundleCache
{
    public const int CacheTypeData = 1;
    public const int CacheTypeBundle = 2;

    /// <summary>Transfers of queued copies started before their turn, at most (the packaged data files and a few bundles).</summary>
    public const int CopiesAhead = 8;

    /// <summary>The data files the start-up screens need, copied by <see cref="CacheStartFile"/>.</summary>
    public static readonly string[] StartDataFiles = ["language_package.dat", "startup.dat", "manifest.dat"];

    /// <summary>The rest of the packaged data, copied by <see cref="CacheBundle"/> before the cached bundles.</summary>
    public static readonly string[] BundleDataFiles =
        ["run_package.dat", "version.txt", "md5_res.dat", "md5_package.dat", "both_package.dat", "fight_package.dat", "outer_package.dat"];

    private static ZBundleCache? _instance;

    private readonly Queue<ZCacheData> _cacheData = new();
    // Transfers already running for copies still in _cacheData, started at most CopiesAhead ahead.
    private readonly Dictionary<ZCacheData, WebFileRequest> _ahead = new();
    private readonly List<string> _failedFiles = new();
    private readonly OnUpdateDelegate _update;
    private Action<bool, float>? _cachedFunc;
    private WebFileRequest? _webRequest;
    private int _totalCount;
    private ZCacheData? _currentData;
    private bool _isAddUpdate;

    private ZBundleCache()
    {
        _update = Update;
    }

    public static ZBundleCache Instance => _instance ??= new ZBundleCache();

    /// <summary>Copies that failed in the current (or last completed) batch.</summary>
    public int FailedCount => _failedFiles.Count;

    /// <summary>The destinations, or refused names, of the failed copies of the current (or last completed) batch.</summary>
    public IReadOnlyList<string> FailedFiles => _failedFiles;

    /// <summary>
    /// Copies "language_package.dat", "startup.dat" and "manifest.dat" into the cache data folder.
    /// <paramref name="cachedFunc"/> gets (false, progress) while copies remain, then (true, 1).
    /// </summary>
    public void CacheStartFile(Action<bool, float> cachedFunc)
    {
        BeginBatch();
        foreach (var file in StartDataFiles)
            QueueCacheData(file, CacheTypeData);
        StartBatch(cachedFunc);
    }

    /// <summary>
    /// Copies the remaining packaged data files, then every bundle of the build manifest's cache list into
    /// the cache bundle folder; reports like <see cref="CacheStartFile"/>.
    /// </summary>
    public void CacheBundle(Action<bool, float> cachedFunc)
    {
        BeginBatch();
        foreach (var file in BundleDataFiles)
            QueueCacheData(file, CacheTypeData);
        foreach (var bundle in ZBuildManifest.Instance.GetAllCacheFiles())
            QueueCacheData(bundle, CacheTypeBundle);
        StartBatch(cachedFunc);
    }

    public bool IsNeedCache() => true;

    /// <summary>
    /// Queues one copy of <paramref name="file"/> (type 1: a data file, 2: a bundle file) from the package
    /// folder to the cache folder, unless the destination already exists.
    /// </summary>
    public void QueueCacheData(string file, int type)
    {
        if (type is not (CacheTypeData or CacheTypeBundle))
            throw new ArgumentOutOfRangeException(nameof(type), type, "1 for a data file, 2 for a bundle file");
        var deviceRoot = type == CacheTypeData ? ZBundlePath.CacheDataPath : ZBundlePath.CacheBundlePath;
        if (!ContainedPath.TryJoin(deviceRoot, file, out var deviceFile, out var reason))
        {
            Fail(file ?? string.Empty, "refused name (" + reason + ")");
            return;
        }
        if (File.Exists(deviceFile))
            return;
        // The name passed the contained-join checks, so it cannot climb out of the package folder either.
        var packageFile = ZBundlePath.JoinPath(type == CacheTypeData ? ZBundlePath.PackageDataPath : ZBundlePath.PackageBundlePath, file!);
        if (packageFile == deviceFile)
            return;
        var data = new ZCacheData(packageFile, deviceFile);
        try
        {
            ZBundlePath.CreateFilePath(deviceFile);
            if (File.Exists(data.TempFile))
                File.Delete(data.TempFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(deviceFile, e.Message);
            return;
        }
        _cacheData.Enqueue(data);
    }

    public void AddUpdate()
    {
        if (_isAddUpdate)
            return;
        _isAddUpdate = true;
        UnionMonoMgr.Instance.OnUpdate += _update;
    }

    public void RmvUpdate()
    {
        if (!_isAddUpdate)
            return;
        _isAddUpdate = false;
        UnionMonoMgr.Instance.OnUpdate -= _update;
    }

    /// <summary>
    /// One tick: finishes a completed copy, reports progress and starts the next copy; while the copy just
    /// taken has finished already (its transfer ran ahead), goes on with the one after it in the same tick.
    /// </summary>
    public void Update()
    {
        while (true)
        {
            ProcessRequestDone();
            if (_webRequest != null)
                return;
            var finished = _cacheData.Count == 0;
            if (finished)
            {
                RmvUpdate();
                var text = "Cache Batch Done,Total:" + _totalCount + ",Failed:" + _failedFiles.Count;
                ConsoleLogger.Log(_failedFiles.Count > 0 ? LogLevelDefine.LogLevelFatal : LogLevelDefine.LogLevelInfo, text);
            }
            NotifyProgress();
            // The callback may have started the next batch.
            if (_webRequest != null || _cacheData.Count == 0)
                return;
            CacheFile(_cacheData.Dequeue());
            if (!_webRequest!.IsDone)
                return;
        }
    }

    /// <summary>Reports (false, share done) while copies remain, else (true, 1); a throwing callback is logged.</summary>
    public void NotifyProgress()
    {
        var callback = _cachedFunc;
        if (callback == null)
            return;
        var left = _cacheData.Count;
        try
        {
            if (left > 0)
                callback(false, _totalCount > 0 ? Math.Clamp((float)(_totalCount - left) / _totalCount, 0f, 1f) : 0f);
            else
                callback(true, 1f);
        }
        catch (Exception e)
        {
            ConsoleLogger.LogException(e);
        }
    }

    /// <summary>When the running copy has finished: moves it into place on success, logs a failure, and forgets it.</summary>
    public void ProcessRequestDone()
    {
        var request = _webRequest;
        var data = _currentData;
        if (request == null || data == null || !request.IsDone)
            return;
        _webRequest = null;
        _currentData = null;
        if (!request.Succeeded)
        {
            Fail(data.DeviceFile, request.Error ?? "unknown error");
            return;
        }
        try
        {
            data.Rename();
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Cache File Success:" + data.DeviceFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(data.DeviceFile, e.Message);
        }
    }

    /// <summary>
    /// Takes one copy: the package address streams into the destination's staging file (unless its transfer
    /// started ahead), and the transfers of the copies queued after it start, up to <see cref="CopiesAhead"/>.
    /// </summary>
    public void CacheFile(ZCacheData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Now Cache File:" + data.PackageFile);
        _currentData = data;
        _webRequest = _ahead.Remove(data, out var started) ? started : WebFileRequest.Start(data.PackageFile, data.DeviceFile);
        StartTransfersAhead();
    }

    // Starts the transfers of the queued copies that have none, in queue order, up to CopiesAhead.
    private void StartTransfersAhead()
    {
        foreach (var next in _cacheData)
        {
            if (_ahead.Count >= CopiesAhead)
                break;
            if (!_ahead.ContainsKey(next))
                _ahead.Add(next, WebFileRequest.Start(next.PackageFile, next.DeviceFile));
        }
    }

    private void BeginBatch()
    {
        // Failures of a batch that is still running belong to the one that follows it.
        if (_cacheData.Count == 0 && _webRequest == null)
            _failedFiles.Clear();
    }

    private void StartBatch(Action<bool, float> cachedFunc)
    {
        ArgumentNullException.ThrowIfNull(cachedFunc);
        _totalCount = _cacheData.Count;
        _cachedFunc = cachedFunc;
        AddUpdate();
        // The first copies already come in before the batch's first tick takes them, so a batch of a few
        // small files is done in that tick instead of the next one.
        StartTransfersAhead();
    }

    private void Fail(string name, string reason)
    {
        _failedFiles.Add(name);
        ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "CacheFile Failed:" + name + ",Reason:" + reason);
    }

    /// <summary>The transfers running now: the copy taken and those started ahead of their turn (tests).</summary>
    internal IEnumerable<WebFileRequest> RunningTransfers => _webRequest == null ? _ahead.Values : _ahead.Values.Prepend(_webRequest);

    /// <summary>Back to the start-up state (tests); a running copy is abandoned.</summary>
    internal static void ResetForTests()
    {
        if (_instance == null)
            return;
        _instance._webRequest?.Abort();
        foreach (var request in _instance._ahead.Values)
            request.Abort();
        _instance.RmvUpdate();
        _instance = null;
    }
}
