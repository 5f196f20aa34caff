using Assets.Script.Data;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Assets.Script.Patch;
using Assets.Script.Start;
using Assets.Script.Utils;
using Platform.IO;
using Platform.Lua;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// Fetches bundle files that are not on the device from the content network, on up to three workers,
/// with retries across the content servers (<see cref="ZCdnManager"/>, shared with the patch download),
/// size and MD5 checks, and progress callbacks. All bookkeeping runs on the main thread in the per-frame
/// tick, registered while downloads exist; workers only run tries.
/// </summary>
/// <remarks>
/// Content-server layout, for a server base address cdn: package and split bundles at
/// cdn + "/res/" + package version + "/android/bundle/" + File; patch bundles at
/// cdn + "/" + "patch_version" + "/pack/android/bundle/" + File. The file goes through the contained-join
/// rules and the destination must lie below the device folder, so no download writes outside it.
/// <para>
/// Callbacks hear a first try's outcome, any later success, and (for a requester that joined after the
/// first try, or after all tries failed) the final failure, so every requester learns how it ended.
/// </para>
/// </remarks>
public sealed class ZBundleDownloader
{
    public const int MaxThreadCount = 3;

    /// <summary>The downloader's log channel.</summary>
    public const string LogName = "DownloadBundle";

    /// <summary>The download view shown while downloads run.</summary>
    public const int DownloadViewId = 1;

    private static ZBundleDownloader? _instance;
    private static HttpClient? _client;

    private readonly ZDownloadThread?[] _thread = new ZDownloadThread?[MaxThreadCount];
    private readonly string?[] _downloadingName = new string?[MaxThreadCount];
    private readonly Dictionary<string, ZDownloadData> _downloadData = new(StringComparer.Ordinal);
    private readonly Queue<string> _failedQueue = new();
    private readonly Queue<string> _downloadQueue = new();
    private readonly OnUpdateDelegate _update;
    private string? _urlRes;
    private string? _urlPatch;
    private bool _updated;

    private ZBundleDownloader()
    {
        _update = Update;
        FileLogger.Open(LogName, 512);
        ZCdnManager.Instance.Load(null);
        NextCdn();
    }

    public static ZBundleDownloader Instance => _instance ??= new ZBundleDownloader();

    /// <summary>
    /// The client of every try: one request per connection, <see cref="ZDownloadData.TimeoutMilliseconds"/>
    /// for the headers and for every read. Tests may swap it.
    /// </summary>
    internal static HttpClient Client
    {
        get => LazyInitializer.EnsureInitialized(ref _client, () => NetUtil.CreateDownloadHttpClient(
            TimeSpan.FromMilliseconds(ZDownloadData.TimeoutMilliseconds), TimeSpan.FromMilliseconds(ZDownloadData.TimeoutMilliseconds), keepAlive: false));
        set => Volatile.Write(ref _client, value);
    }

    /// <summary>Base address of the package and split bundle folder on the current content server; null when unknown.</summary>
    public string? UrlRes => _urlRes;

    /// <summary>Base address of the patch bundle folder on the current content server; null without "patch_version".</summary>
    public string? UrlPatch => _urlPatch;

    /// <summary>Downloads not finished yet.</summary>
    public int DownloadCount => _downloadData.Count;

    public ZDownloadData? GetDownload(string name) => _downloadData.GetValueOrDefault(name);

    /// <summary>
    /// Downloads bundle <paramref name="name"/> (<paramref name="file"/> below the remote bundle folder) into
    /// <paramref name="localFile"/>, with up to <paramref name="tryCount"/> tries. A download of that name
    /// that is still running takes the callback instead. <paramref name="md5"/> may be empty (no check);
    /// <paramref name="totalSize"/> is the expected size, 0 when unknown.
    /// </summary>
    public void Download(string name, string file, string localFile, long totalSize, int tryCount, bool isInPatch, string? md5,
        Action<string, int, long, long>? downloadedFunc)
    {
        var data = Request(name, file, localFile, totalSize, tryCount, isInPatch, md5, out var refused);
        if (refused)
        {
            if (downloadedFunc != null)
                UnionMonoMgr.Instance.AddInvoke(new InvokeOne<string>(n => downloadedFunc(n, ZBundleDefine.DownloadStateFail, 0, 0), name));
            return;
        }
        if (downloadedFunc != null)
            data!.AddDownloadedAction(downloadedFunc);
    }

    /// <summary>As the native form, for a Lua callback called with (name, state, currentSize, totalSize).</summary>
    public void Download(string name, string file, string localFile, long totalSize, int tryCount, bool isInPatch, string? md5,
        LuaFunction? downloadedFunc)
    {
        var data = Request(name, file, localFile, totalSize, tryCount, isInPatch, md5, out var refused);
        if (refused)
        {
            if (downloadedFunc != null)
                UnionMonoMgr.Instance.AddInvoke(new InvokeOne<string>(n => ZDownloadData.CallLua(downloadedFunc, n, ZBundleDefine.DownloadStateFail, 0, 0), name));
            return;
        }
        if (downloadedFunc != null)
            data!.AddDownloadedFunc(downloadedFunc);
    }

    /// <summary>
    /// Moves to the next content server: rebuilds both base addresses and answers true; with none left the
    /// addresses stay and the answer is false.
    /// </summary>
    public bool NextCdn()
    {
        var cdn = ZCdnManager.Instance.NextCdn();
        if (cdn == null)
            return false;
        var packageVersion = StartupConfig.Instance.PackageVersion;
        _urlRes = IsAddressLevel(packageVersion) ? cdn + "/res/" + packageVersion + "/" + ZBundlePath.Platform + "/bundle" : null;
        FileLogger.Write(LogName, "UrlRes:" + _urlRes);
        var patchVersion = StartupConfig.Instance.ConfigItemAsString(PatchDownloader.PatchVersionItemKey, null);
        _urlPatch = IsAddressLevel(patchVersion) ? cdn + "/" + patchVersion + "/pack/" + ZBundlePath.Platform + "/bundle" : null;
        FileLogger.Write(LogName, "UrlPatch:" + _urlPatch);
        return true;
    }

    /// <summary>Forgets a download; its running try stops at its next read.</summary>
    public void Cancel(string name)
    {
        FileLogger.Write(LogName, "[{0}] Cancel Download", name);
        if (_downloadData.Remove(name, out var data))
            data.Cancel();
    }

    /// <summary>The lowest slot whose worker holds no download, or -1.</summary>
    public int FindIdleThread()
    {
        for (var i = 0; i < MaxThreadCount; i++)
        {
            if (_downloadingName[i] == null)
                return i;
        }
        return -1;
    }

    /// <summary>Hands <paramref name="data"/> to the worker of slot <paramref name="index"/>, creating it on first use.</summary>
    public void DoDownload(int index, ZDownloadData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        FileLogger.Write(LogName, "[{0}] Use Thread:{1} To download", data.Name, index);
        if (_urlRes == null && _urlPatch == null && ZCdnManager.Instance.Count == 0)
        {
            // Created before the configuration items named any server: take the list as it is now.
            ZCdnManager.Instance.Load(null);
            NextCdn();
        }
        var worker = _thread[index] ??= new ZDownloadThread(index);
        _downloadingName[index] = data.Name;
        data.MarkHandedOver();
        worker.Download(data.IsInPatch ? _urlPatch : _urlRes, data);
    }

    public void AddUpdate()
    {
        if (_updated)
            return;
        _updated = true;
        UnionMonoMgr.Instance.OnUpdate += _update;
        LuaTransfer.ShowView(DownloadViewId);
        FileLogger.Write(LogName, "Add Update");
    }

    /// <summary>Unregisters the tick once no download is left, and hides the download view.</summary>
    public void RmvUpdate()
    {
        if (!_updated || _downloadData.Count > 0)
            return;
        _updated = false;
        UnionMonoMgr.Instance.OnUpdate -= _update;
        LuaTransfer.HideView(DownloadViewId);
        FileLogger.Write(LogName, "Rmv Update");
    }

    /// <summary>One tick: reports and retires the workers' tries, then hands waiting and due retries to free workers.</summary>
    public void Update()
    {
        for (var i = 0; i < MaxThreadCount; i++)
        {
            var name = _downloadingName[i];
            if (name == null)
                continue;
            if (!_downloadData.TryGetValue(name, out var data))
            {
                // A cancelled download: the slot is free once its worker has let go of it.
                if (_thread[i]?.IsIdle ?? true)
                    _downloadingName[i] = null;
                continue;
            }
            // One read of the state: what is reported and what is decided must be the same try's outcome.
            var state = data.State;
            if (data.IsDone(state))
            {
                FileLogger.Write(LogName, "[{0}] Download Done", name);
                // Forgotten before the callbacks run, so a callback that asks again starts a new download.
                _downloadData.Remove(name);
                _downloadingName[i] = null;
                data.NotifyDownloadInfo(state);
                if (state == ZBundleDefine.DownloadStateFail)
                {
                    ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "[", name, "] Download Failed,tryCount:", data.TryCount);
                    data.NotifyFinalFailure();
                }
                data.Clear();
            }
            else if (ZDownloadData.IsDownloaded(state))
            {
                FileLogger.Write(LogName, "[{0}] Downloaded, Add To Fail Queue", name);
                data.NotifyDownloadInfo(state);
                _failedQueue.Enqueue(name);
                _downloadingName[i] = null;
                data.SetNextDownloadTime(NextCdn());
            }
            else
            {
                data.NotifyDownloadInfo(state);
            }
        }

        if (_downloadData.Count == 0)
        {
            _failedQueue.Clear();
            _downloadQueue.Clear();
            RmvUpdate();
            return;
        }

        while (_downloadQueue.Count > 0)
        {
            var name = _downloadQueue.Peek();
            FileLogger.Write(LogName, "[{0}] Get From Queue", name);
            if (!_downloadData.TryGetValue(name, out var data))
            {
                _downloadQueue.Dequeue();
                continue;
            }
            var index = FindIdleThread();
            if (index < 0 || IsHeld(name))
            {
                FileLogger.Write(LogName, "[{0}] Not Found Idle Thread", name);
                return;
            }
            _downloadQueue.Dequeue();
            DoDownload(index, data);
        }

        var count = _failedQueue.Count;
        for (var visited = 0; visited < count; visited++)
        {
            var name = _failedQueue.Dequeue();
            if (!_downloadData.TryGetValue(name, out var data))
                continue;
            if (!data.IsNeedDownload())
            {
                _failedQueue.Enqueue(name);
                continue;
            }
            var index = FindIdleThread();
            if (index < 0 || IsHeld(name))
            {
                _failedQueue.Enqueue(name);
                return;
            }
            DoDownload(index, data);
        }
    }

    private ZDownloadData? Request(string name, string file, string localFile, long totalSize, int tryCount, bool isInPatch, string? md5,
        out bool refused)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        FileLogger.Write(LogName, "[{0}] Download,file:{1},localFile:{2}", name, file, localFile);
        refused = false;
        if (_downloadData.TryGetValue(name, out var running))
        {
            FileLogger.Write(LogName, "[{0}] Is Download Cached", name);
            return running;
        }
        var reason = CheckTarget(file, localFile);
        if (reason != null)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "[", name, "] Download Refused,file:", file, ",localFile:", localFile, ",Reason:", reason);
            refused = true;
            return null;
        }
        ZDownloadData data;
        try
        {
            data = new ZDownloadData(name, file!, localFile!, totalSize, tryCount, isInPatch, md5);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "[", name, "] Download Folder Failed,localFile:", localFile, ",Reason:", e.Message);
            refused = true;
            return null;
        }
        _downloadData.Add(name, data);
        var index = FindIdleThread();
        if (index >= 0 && !IsHeld(name))
        {
            DoDownload(index, data);
        }
        else
        {
            FileLogger.Write(LogName, "[{0}] Add to Download Queue", name);
            _downloadQueue.Enqueue(name);
        }
        AddUpdate();
        return data;
    }

    // A worker may still be ending a cancelled try of the same name, writing the same ".tmp" file.
    private bool IsHeld(string name) => Array.IndexOf(_downloadingName, name) >= 0;

    /// <summary>Null when the remote file is a contained name and the destination lies below the device folder.</summary>
    private static string? CheckTarget(string? file, string? localFile)
    {
        var reason = ContainedPath.CheckName(file);
        if (reason != null)
            return "file: " + reason;
        if (string.IsNullOrEmpty(localFile))
            return "no destination";
        var device = Path.GetFullPath(ZBundlePath.DeviceFilePath);
        var prefix = Path.EndsInDirectorySeparator(device) ? device : device + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(localFile);
        if (!full.StartsWith(prefix, StringComparison.Ordinal) || full.Length <= prefix.Length)
            return "destination outside the device folder";
        return null;
    }

    private static bool IsAddressLevel(string? level) =>
        !string.IsNullOrEmpty(level) && ContainedPath.CheckName(level) == null && level.AsSpan().IndexOfAny("/\\?#% ") < 0;

    /// <summary>Back to the start-up state (tests): workers are stopped and every download forgotten.</summary>
    internal static void ResetForTests()
    {
        var instance = _instance;
        _instance = null;
        if (instance == null)
            return;
        foreach (var worker in instance._thread)
            worker?.Stop();
        if (instance._updated)
        {
            instance._downloadData.Clear();
            instance.RmvUpdate();
        }
    }
}
