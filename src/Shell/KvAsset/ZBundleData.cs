using Assets.Script.Logger;
using Platform.Assets;
using Platform.IO;
using Platform.Lua;
using EngineBundle = Platform.Bundles.BundleFile;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// One bundle of the loader: where its file lives, the bundles it depends on and the main bundles that hold
/// it as a dependency, its load (waiting for dependencies, for a download, for the engine), the callbacks
/// and asset loads queued behind that load, and the assets loaded out of it. Main thread only.
/// </summary>
/// <remarks>
/// References are kept on both sides: <c>_referenceBundle</c> names the main bundles holding this one,
/// <c>_heldDepend</c> the dependencies this one holds. A main bundle releases only what it holds, so a
/// release that finds no reference (<see cref="BundleReferenceException"/>) means the two sides disagree.
/// A dependency that is itself waiting for this bundle (a cycle in "Depend") is loaded but neither waited
/// for nor held, so a cycle neither deadlocks nor keeps itself loaded.
/// <para>
/// The lifecycle is <see cref="Phase"/> (not loaded, waiting for dependencies, loading them synchronously,
/// loading, loaded) with <see cref="UnloadState"/> on top: an unload asked for while the load runs is
/// carried out when it completes. <see cref="IsLoaded"/> and <see cref="IsLoading"/> are read from the phase.
/// </para>
/// </remarks>
public sealed partial class ZBundleData
{
    public const byte UnloadNone = 0;
    public const byte UnloadAll = 1;
    public const byte UnloadSelf = 2;

    private const string LogName = ZBundleLoader.LogName;

    // Kind names by kind byte, so log lines of cached loads allocate nothing.
    private static readonly string[] _kindNames = Enumerable.Range(0, (int)AssetKinds.Last + 1).Select(i => ((AssetKind)i).ToString()).ToArray();

    private EngineBundle? _bundle;
    private ZAssetBundle? _bundleLoader;
    private readonly string _bundleName;
    private readonly string _bundlePath;
    private string? _bundleFile;
    private bool _bundleFileExists;
    private readonly Dictionary<string, ZAssetData> _assetData = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetLoadRequest> _loadRequests = new(StringComparer.Ordinal);
    private readonly Queue<OnBundleLoadedFunc> _bundleLoadedFunc = new(1);
    private HashSet<string>? _unloadedDepend;
    private readonly long _bundleSize;
    private readonly string _md5;
    private readonly HashSet<string> _referenceBundle = new(StringComparer.Ordinal);
    private readonly List<string> _dependBundle;
    private bool _isMainBundle;
    // The lifecycle: how far the load is, and whether an unload was asked for on top of it. The loader's
    // request object exists exactly while the phase is Loading.
    private ZBundleLoadPhase _phase;
    private byte _unloadState;

    // Dependencies this bundle holds a reference on; released exactly once when it unloads.
    private readonly HashSet<string> _heldDepend = new(StringComparer.Ordinal);
    private readonly Action<string, int, long, long> _onDownloadInfo;
    private readonly OnBundleLoadedFunc _onDependLoaded;

    public ZBundleData(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        _bundleName = bundleName;
        _onDownloadInfo = OnDownloadInfo;
        _onDependLoaded = OnDependLoaded;
        var entry = ZBuildManifest.Instance.GetBundleManifest(bundleName);
        if (entry == null)
        {
            // Nothing says where the file is: the load completes without a bundle.
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Bundle:", bundleName, " not in manifest");
            _bundlePath = string.Empty;
            _md5 = string.Empty;
            _dependBundle = new List<string>();
            Position = -1;
            return;
        }
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Bundle:", bundleName, " ", entry);
        Position = entry.Position;
        IsInPackage = entry.Position == ZBuildManifest.PositionPackage;
        IsInPatch = entry.Position == ZBuildManifest.PositionPatch;
        _md5 = entry.Md5 ?? string.Empty;
        _dependBundle = new List<string>(entry.Depend?.Count ?? 0);
        if (entry.Depend != null)
        {
            foreach (var name in entry.Depend)
            {
                // A bundle naming itself waits for nothing.
                if (!string.IsNullOrEmpty(name) && name != bundleName && !_dependBundle.Contains(name))
                    _dependBundle.Add(name);
            }
        }
        if (_dependBundle.Count > 0)
            _unloadedDepend = new HashSet<string>(_dependBundle, StringComparer.Ordinal);
        _bundlePath = entry.File ?? string.Empty;
        _bundleSize = entry.BundleSize;
        FileLogger.Write(LogName, "[{0}] Created,Path:{1},DependCount:{2},Position:{3}",
            bundleName, _bundlePath, ZLogArgs.Of(_dependBundle.Count), ZLogArgs.Of(entry.Position));
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Try SetBundleFileInfo");
        SetBundleFileInfo();
    }

    public string BundleName => _bundleName;

    /// <summary>The manifest's "File": the bundle file relative to a bundle folder.</summary>
    public string BundlePath => _bundlePath;

    /// <summary>The full path or package address of the file; null when the manifest gave no usable file.</summary>
    public string? BundleFile => _bundleFile;

    public bool BundleFileExists => _bundleFileExists;

    /// <summary>The manifest's "Position"; -1 for a bundle the manifest does not list.</summary>
    public int Position { get; }

    public bool IsInPatch { get; }

    public bool IsInPackage { get; }

    public string Md5 => _md5;

    public long BundleSize => _bundleSize;

    /// <summary>The loaded engine bundle; null while loading, after a failed load and after an unload.</summary>
    public EngineBundle? Bundle => _bundle;

    /// <summary>How far the load is.</summary>
    public ZBundleLoadPhase Phase => _phase;

    /// <summary>The load has completed, successfully or not.</summary>
    public bool IsLoaded => _phase == ZBundleLoadPhase.Loaded;

    /// <summary>A load is running (waiting for the engine or for the download).</summary>
    public bool IsLoading => _phase == ZBundleLoadPhase.Loading;

    /// <summary>Loaded directly by a caller at least once.</summary>
    public bool IsMainBundle => _isMainBundle;

    public byte UnloadState => _unloadState;

    public IReadOnlyList<string> DependBundle => _dependBundle;

    /// <summary>The main bundles holding this one as a dependency.</summary>
    public IReadOnlyCollection<string> ReferenceBundle => _referenceBundle;

    /// <summary>Dependencies not yet reported loaded; empty when none are outstanding.</summary>
    public int UnloadedDependCount => _unloadedDepend?.Count ?? 0;

    public int AssetCount => _assetData.Count;

    public int LoadRequestCount => _loadRequests.Count;

    /// <summary>Loaded or asked for since the last mark of unused assets; the sweep unloads a bundle that is not.</summary>
    public bool IsUsed { get; set; } = true;

    /// <summary>False keeps the bundle through every sweep.</summary>
    public bool AutoUnload { get; set; } = true;

    /// <summary>The record of an asset loaded from this bundle, or null.</summary>
    public ZAssetData? GetAsset(string assetName) => _assetData.GetValueOrDefault(assetName);

    /// <summary>
    /// Loads the bundle for <paramref name="mainBundle"/> (null: for a direct caller). A completed load answers
    /// <paramref name="loadedFunc"/> at once; otherwise it is queued behind the load, which starts unless one
    /// is running. A synchronous load of a file that is not on the device starts nothing.
    /// </summary>
    public void Load(string? mainBundle, OnBundleLoadedFunc? loadedFunc, bool sync)
    {
        FileLogger.Write(LogName, "[{0}] Load,MainBundle:{1},sync:{2}", _bundleName, mainBundle, ZLogArgs.Of(sync));
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Load MainBundle:", _bundleName, _bundleFile);
        IsUsed = true;
        if (_unloadState != UnloadNone)
            CancelUnload();
        if (mainBundle == null)
            _isMainBundle = true;
        else
            _referenceBundle.Add(mainBundle);

        if (_phase == ZBundleLoadPhase.Loaded)
        {
            FileLogger.Write(LogName, "[{0}] Is Loaded,Bundle:{1}", _bundleName, ZLogArgs.Of(_bundle != null));
            if (loadedFunc != null)
                CallBundleLoaded(loadedFunc, _bundleName, _bundle != null);
            var loader = ZBundleLoader.Instance;
            foreach (var name in _dependBundle)
            {
                var depend = loader.GetBundle(name);
                if (depend != null)
                    depend.IsUsed = true;
            }
            return;
        }

        if (loadedFunc != null)
            _bundleLoadedFunc.Enqueue(loadedFunc);
        if (_phase == ZBundleLoadPhase.Loading)
            return;

        if (sync)
        {
            if (!_bundleFileExists)
            {
                // No file to wait for: the load has failed for good.
                if (_bundleFile == null)
                {
                    _phase = ZBundleLoadPhase.Loaded;
                    OnSelfLoaded(false);
                }
                return;
            }
            LoadDependSync();
            LoadSelf(true);
            return;
        }
        if (_unloadedDepend is { Count: > 0 })
        {
            if (_phase != ZBundleLoadPhase.WaitingForDepends)
                LoadDepend(false);
            return;
        }
        LoadSelf(false);
    }

    /// <summary>Loads the bundle's own file once nothing is loaded or loading and no dependency is outstanding.</summary>
    public void LoadSelf(bool sync)
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, _bundleName, "Load Self:", sync);
        if (_bundle != null || _phase == ZBundleLoadPhase.Loading)
        {
            FileLogger.Write(LogName, "[{0}] Load Self,But Is Loaded or Loading", _bundleName);
            return;
        }
        if (_unloadedDepend is { Count: > 0 })
        {
            FileLogger.Write(LogName, "[{0}] Load Self,But UnloadDepend:{1}", _bundleName, ZLogArgs.Of(_unloadedDepend.Count));
            return;
        }
        if (!_bundleFileExists)
        {
            StartRequest();
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Load Bundle:", _bundleName);
            FileLogger.Write(LogName, "[{0}] Load Self,But File:{1} not Exits,wait download", _bundleName, _bundleFile);
            ZBundleLoader.Instance.CheckAndAddUpdate(this);
            return;
        }
        if (sync)
        {
            _bundle = EngineBundle.LoadFromFile(_bundleFile!);
            _phase = ZBundleLoadPhase.Loaded;
            FileLogger.Write(LogName, "[{0}] Load Self,LoadDirect:{1}", _bundleName, ZLogArgs.Of(_bundle != null));
            // Asynchronous callers queued earlier are answered now, as the asynchronous completion would.
            OnSelfLoaded(_bundle != null);
            return;
        }
        StartRequest();
        FileLogger.Write(LogName, "[{0}] Load Self,Create Request:{1}", _bundleName, _bundleFile);
    }

    /// <summary>The bundle's own load has completed: bundle callbacks first (oldest first), then the pending asset loads.</summary>
    public void OnSelfLoaded(bool success)
    {
        FileLogger.Write(LogName, "[{0}] Self Loaded:{1}", _bundleName, ZLogArgs.Of(success));
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, _bundleName, " Self Loaded:", success);
        NotifyBundleLoad(success);
        DoAllAssetLoadRequest(success);
    }

    public void NotifyBundleLoad(bool success)
    {
        while (_bundleLoadedFunc.TryDequeue(out var func))
            CallBundleLoaded(func, _bundleName, success);
    }

    /// <summary>Answers every pending asset load: loaded from the bundle on success, no object otherwise.</summary>
    public void DoAllAssetLoadRequest(bool success)
    {
        if (_loadRequests.Count == 0)
            return;
        // Callbacks may load or unload this bundle again; they see a record without these requests.
        var pending = new AssetLoadRequest[_loadRequests.Count];
        _loadRequests.Values.CopyTo(pending, 0);
        _loadRequests.Clear();
        foreach (var request in pending)
        {
            var obj = success ? LoadAssetFromBundle(request.AssetName, request.AssetType, request.AutoUnload) : null;
            request.Notify(_bundleName, obj);
        }
    }

    /// <summary>Synchronous asset load: the recorded asset, else the asset out of the loaded bundle; null while the bundle is not loaded.</summary>
    public Asset? LoadAsset(string assetName, AssetKind? type, bool autoUnload)
    {
        if (_assetData.TryGetValue(assetName, out var asset) && Fits(asset, type))
        {
            asset.Used = true;
            asset.AutoUnload = autoUnload;
            return asset.Obj;
        }
        return LoadAssetFromBundle(assetName, type, autoUnload);
    }

    /// <summary>
    /// Asynchronous asset load: answers at once from the cache or from a completed load; otherwise the
    /// request waits for the bundle. <paramref name="loadedFunc"/> is an <see cref="OnAssetLoadedFunc"/> or a
    /// Lua function (owned, and released once answered); anything else is ignored.
    /// </summary>
    public void LoadAsset<T>(string assetName, AssetKind? type, T? loadedFunc, bool autoUnload) where T : class
    {
        if (_assetData.TryGetValue(assetName, out var asset) && Fits(asset, type))
        {
            asset.Used = true;
            asset.AutoUnload = autoUnload;
            FileLogger.Write(LogName, "[{0}] Load Asset:{1},{2} Already in Cache", _bundleName, assetName, KindText(type));
            CallAssetLoaded(loadedFunc, _bundleName, assetName, asset.Obj);
            return;
        }
        if (_phase != ZBundleLoadPhase.Loaded)
        {
            QueueAssetLoadRequest(assetName, type, loadedFunc, autoUnload);
            return;
        }
        FileLogger.Write(LogName, "[{0}] Load Asset:{1},{2} Load From Bundle", _bundleName, assetName, KindText(type));
        CallAssetLoaded(loadedFunc, _bundleName, assetName, LoadAssetFromBundle(assetName, type, autoUnload));
    }

    public void QueueAssetLoadRequest<T>(string assetName, AssetKind? type, T? loadedFunc, bool autoUnload) where T : class
    {
        FileLogger.Write(LogName, "[{0}] Asset:{1},{2} Load Request Queued", _bundleName, assetName, KindText(type));
        if (_loadRequests.TryGetValue(assetName, out var request))
            request.AutoUnload = autoUnload;
        else
            _loadRequests.Add(assetName, request = new AssetLoadRequest(assetName, type, autoUnload));
        request.AddLoadedFunc(loadedFunc);
    }

    /// <summary>Loads an asset out of the loaded bundle and records it; null without a bundle or when the bundle lacks it.</summary>
    public Asset? LoadAssetFromBundle(string assetName, AssetKind? type, bool autoUnload)
    {
        if (_bundle == null)
            return null;
        var obj = _bundle.LoadAsset(assetName, type);
        if (obj != null)
        {
            if (_assetData.TryGetValue(assetName, out var recorded) && recorded.Obj == obj)
            {
                recorded.Used = true;
                recorded.AutoUnload = autoUnload;
            }
            else
            {
                _assetData[assetName] = new ZAssetData(assetName, obj, autoUnload);
            }
        }
        FileLogger.Write(LogName, "[{0}] Load Asset:{1},Type:{2},Object:{3},Bundle:{4}", _bundleName, assetName, KindText(type), obj, _bundle);
        return obj;
    }

    /// <summary>
    /// Answers an asset callback: an <see cref="OnAssetLoadedFunc"/>, or a Lua function called with
    /// (bundleName, assetName, obj, false) and released afterwards. A callback that fails is logged; the
    /// others still run.
    /// </summary>
    internal static void CallAssetLoaded<T>(T? func, string? bundleName, string assetName, Asset? obj) where T : class
    {
        switch (func)
        {
            case OnAssetLoadedFunc native:
                try
                {
                    native(bundleName, assetName, obj, false);
                }
                catch (Exception e)
                {
                    ConsoleLogger.LogException(e);
                }
                break;
            case LuaFunction lua:
                CallLua(lua, bundleName, assetName, obj);
                break;
        }
    }

    /// <summary>Removes one recorded asset and unloads it; with <paramref name="unloadBundle"/> the bundle goes too once it holds no asset.</summary>
    public void UnloadAsset(string assetName, bool unloadBundle)
    {
        FileLogger.Write(LogName, "[{0}] UnloadAsset,AssetName:{1},unloadBundle:{2}", _bundleName, assetName, ZLogArgs.Of(unloadBundle));
        if (_assetData.Remove(assetName, out var asset))
            asset.Obj.Unload();
        if (_assetData.Count == 0 && unloadBundle)
            ZBundleLoader.Instance.UnloadBundle(_bundleName, null, true);
    }

    /// <summary>
    /// The forced unload of <see cref="ZBundleLoader.UnloadAll"/>: closes the bundle, drops the running load,
    /// every record, callback and pending request, unanswered. The record is dead afterwards.
    /// </summary>
    public void Unload(bool unloadAll)
    {
        FileLogger.Write(LogName, "[{0}] ForceUnload", _bundleName);
        _unloadState = unloadAll ? UnloadAll : UnloadSelf;
        _bundle?.Unload(unloadAll);
        _bundle = null;
        _bundleLoader = null;
        if (_phase != ZBundleLoadPhase.Loaded)
            _phase = ZBundleLoadPhase.NotLoaded;
        _assetData.Clear();
        _bundleLoadedFunc.Clear();
        _dependBundle.Clear();
        _heldDepend.Clear();
        _unloadedDepend = null;
        foreach (var request in _loadRequests.Values)
            request.Clear();
        _loadRequests.Clear();
    }

    /// <summary>
    /// Unloads the bundle for <paramref name="mainBundle"/> (null: directly). Through a main bundle the
    /// bundle stays while other main bundles still hold it or a caller loaded it directly. True when the
    /// record can be removed now; false while it is kept, or while its load runs (the tick then unloads and
    /// removes it when the load completes).
    /// </summary>
    /// <exception cref="BundleReferenceException"><paramref name="mainBundle"/> holds no reference on this bundle.</exception>
    public bool Unload(string? mainBundle, bool unloadAll)
    {
        FileLogger.Write(LogName, "[{0}] Unload,mainBundle:{1}", _bundleName, mainBundle);
        if (mainBundle != null)
        {
            if (!_referenceBundle.Remove(mainBundle))
                throw new BundleReferenceException(_bundleName, mainBundle);
            if (_referenceBundle.Count > 0 || _isMainBundle)
            {
                FileLogger.Write(LogName, "[{0}] Unload,but Has reference:{1}", _bundleName, ZLogArgs.Of(_referenceBundle.Count));
                return false;
            }
        }
        else
        {
            // The main bundles still holding this one lose it: they must not release it again later.
            var loader = ZBundleLoader.Instance;
            foreach (var name in _referenceBundle)
                loader.GetBundle(name)?._heldDepend.Remove(_bundleName);
            _referenceBundle.Clear();
        }
        OnSelfUnload();
        _unloadState = unloadAll ? UnloadAll : UnloadSelf;
        ReleaseDepends(unloadAll);
        if (_phase == ZBundleLoadPhase.Loading)
        {
            FileLogger.Write(LogName, "[{0}] Is Loading,Wait Completed", _bundleName);
            return false;
        }
        FileLogger.Write(LogName, "[{0}] Really Unload Bundle:{1}", _bundleName, _bundle);
        _bundle?.Unload(unloadAll);
        _bundle = null;
        _assetData.Clear();
        return true;
    }

    /// <summary>For a main bundle: answers the pending bundle callbacks and asset loads with failure.</summary>
    public void OnSelfUnload()
    {
        if (!_isMainBundle)
            return;
        NotifyBundleLoad(false);
        DoAllAssetLoadRequest(false);
    }

    /// <summary>Starts a sweep: a main bundle that may be swept and every sweepable asset become unused until loaded again.</summary>
    public void MarkAssetUnUsed()
    {
        IsUsed = !(_isMainBundle && AutoUnload);
        foreach (var asset in _assetData.Values)
        {
            if (asset.AutoUnload)
                asset.Used = false;
        }
    }

    /// <summary>Forgets the asset records that were not used since the mark; the bundle stays used while assets or references remain.</summary>
    public void UnloadUnUsedAsset()
    {
        var anyUsed = false;
        foreach (var asset in _assetData.Values)
        {
            if (asset.Used)
            {
                anyUsed = true;
                break;
            }
        }
        if (!anyUsed)
        {
            _assetData.Clear();
            return;
        }
        foreach (var (name, asset) in _assetData)
        {
            if (asset.Used)
                continue;
            FileLogger.Write(LogName, "[{0}]Unload UnUsedAsset:{1}", _bundleName, name);
            _assetData.Remove(name);
        }
        IsUsed = _assetData.Count > 0 || _referenceBundle.Count > 0;
    }

    public bool IsNoAsset() => _assetData.Count == 0;

    /// <summary>A load is running or dependencies are outstanding: the tick must visit the record.</summary>
    public bool IsNeedUpdate() => _phase == ZBundleLoadPhase.Loading || _unloadedDepend is { Count: > 0 };

    /// <summary>An unload was requested: the tick removes the record once its load has completed.</summary>
    public bool IsNeedRemove() => _unloadState != UnloadNone;

    /// <summary>Completes the load once the engine request (or the download) is done.</summary>
    public void Update()
    {
        FileLogger.Write(LogName, "[{0}] Bundle Do Update", _bundleName);
        var loader = _bundleLoader;
        if (loader == null)
        {
            FileLogger.Write(LogName, "[{0}] No CreateRequest", _bundleName);
            return;
        }
        if (!loader.IsDone)
        {
            FileLogger.Write(LogName, "[{0}] Update is Loading", _bundleName);
            return;
        }
        _phase = ZBundleLoadPhase.Loaded;
        _bundle = loader.Bundle;
        _bundleLoader = null;
        FileLogger.Write(LogName, "[{0}] Load Completed,UnloadState:{1}", _bundleName, ZLogArgs.Of(_unloadState));
        if (_unloadState != UnloadNone)
        {
            // Unloaded before anyone is answered, so no callback receives a bundle that is already gone.
            FileLogger.Write(LogName, "[{0}] Load Completed,But Need Unload now", _bundleName);
            _bundle?.Unload(_unloadState == UnloadAll);
            _bundle = null;
        }
        OnSelfLoaded(_bundle != null);
    }

    /// <summary>Asks the bundle downloader for the missing file (4 tries); nothing when the file is there or unknown.</summary>
    public void DownloadBundleFile()
    {
        if (_bundleFileExists || _bundleFile == null)
            return;
        FileLogger.Write(LogName, "[{0}] Download BundleFile:{1},Size:{2}", _bundleName, _bundleFile, _bundleSize);
        ZBundleDownloader.Instance.Download(_bundleName, _bundlePath, _bundleFile, _bundleSize, 4, IsInPatch, _md5, _onDownloadInfo);
    }

    /// <summary>
    /// Download reports: only the final states of this bundle's own download count. With a load waiting
    /// for the file, the load goes on (or ends without a bundle); after a failed load, a later successful
    /// try starts the load again.
    /// </summary>
    public void OnDownloadInfo(string name, int state, long currentSize, long totalSize)
    {
        if (name != _bundleName || (state != ZBundleDefine.DownloadStateSuccess && state != ZBundleDefine.DownloadStateFail))
            return;
        FileLogger.Write(LogName, "[{0}] BundleFile Downloaded:{1}", _bundleName, ZLogArgs.Of(state == ZBundleDefine.DownloadStateSuccess));
        var loader = ZBundleLoader.Instance;
        if (_phase == ZBundleLoadPhase.Loading && _bundleLoader != null)
        {
            _bundleLoader.OnBundleDownloaded();
            loader.CheckAndAddUpdate(this);
            return;
        }
        // A record already unloaded (or replaced) does not load anything any more.
        if (_unloadState != UnloadNone || loader.GetBundle(_bundleName) != this || _bundle != null)
            return;
        RecheckBundleFile();
        if (!_bundleFileExists)
            return;
        // Callers arriving from now on wait for this load instead of hearing the earlier failure.
        StartRequest();
    }

    // The bundle's own load: an engine request, or a wait for the file's download.
    private void StartRequest()
    {
        _phase = ZBundleLoadPhase.Loading;
        _bundleLoader = new ZAssetBundle(this);
        _bundleLoader.Load();
    }

    /// <summary>Chooses the file: patch folder, then cache folder (package bundles), then package, split or patch.</summary>
    public void SetBundleFileInfo()
    {
        _bundleFile = null;
        _bundleFileExists = false;
        var patchFile = JoinUnder(ZBundlePath.PatchBundlePath);
        if (patchFile == null)
            return;
        if (File.Exists(patchFile))
        {
            _bundleFile = patchFile;
            _bundleFileExists = true;
            FileLogger.Write(LogName, "[{0}] in Patch Path,File is:{1}", _bundleName, _bundleFile);
            return;
        }
        if (Position == ZBuildManifest.PositionPackage)
        {
            var cacheFile = JoinUnder(ZBundlePath.CacheBundlePath);
            if (cacheFile != null && File.Exists(cacheFile))
            {
                _bundleFile = cacheFile;
                _bundleFileExists = true;
                FileLogger.Write(LogName, "[{0}] in Cache Path,File is:{1}", _bundleName, _bundleFile);
                return;
            }
            // A package address cannot be checked with file calls; the engine's load tells.
            _bundleFile = ZBundlePath.PackageBundlePath + "/" + _bundlePath;
            _bundleFileExists = true;
            FileLogger.Write(LogName, "[{0}] in Package,File is:{1}", _bundleName, _bundleFile);
            return;
        }
        if (Position == ZBuildManifest.PositionSplit)
        {
            _bundleFile = JoinUnder(ZBundlePath.SplitBundlePath);
            _bundleFileExists = _bundleFile != null && File.Exists(_bundleFile);
            FileLogger.Write(LogName, "[{0}] in Split ResPackage2,IsExists:{1},File is:{2}", _bundleName, ZLogArgs.Of(_bundleFileExists), _bundleFile);
            return;
        }
        _bundleFile = patchFile;
        FileLogger.Write(LogName, "[{0}] in Split Patch2,File is:{1}", _bundleName, _bundleFile);
    }

    /// <summary>Whether the chosen file is on the device now (a package address always counts as present).</summary>
    internal void RecheckBundleFile()
    {
        if (_bundleFile != null && !_bundleFile.StartsWith(PackageUrl.Scheme, StringComparison.Ordinal))
            _bundleFileExists = File.Exists(_bundleFile);
    }

    public override string ToString() => _bundleName;

    private static bool Fits(ZAssetData asset, AssetKind? type) => type == null || asset.Obj.Kind == type;

    private static string KindText(AssetKind? type) =>
        type is { } kind && AssetKinds.IsDefined(kind) ? _kindNames[(int)kind] : string.Empty;

    private static void CallBundleLoaded(OnBundleLoadedFunc func, string bundleName, bool success)
    {
        try
        {
            func(bundleName, success);
        }
        catch (Exception e)
        {
            ConsoleLogger.LogException(e);
        }
    }

    private static void CallLua(LuaFunction func, string? bundleName, string assetName, Asset? obj)
    {
        try
        {
            if (!func.IsAlive)
                return;
            var state = func.State;
            var callBase = state.BeginPCall(func);
            try
            {
                state.PushString(bundleName);
                state.PushString(assetName);
                state.PushObject(obj);
                state.PushBoolean(false);
                state.PCall(callBase, 4, 0);
            }
            finally
            {
                state.EndPCall(callBase);
            }
        }
        catch (LuaException e)
        {
            ConsoleLogger.LogException(e);
        }
        finally
        {
            func.Dispose();
        }
    }

    /// <summary>The manifest's file below <paramref name="root"/>; null (logged) when the name cannot be a path there.</summary>
    private string? JoinUnder(string root)
    {
        if (_bundlePath.Length == 0)
            return null;
        if (root.StartsWith(PackageUrl.Scheme, StringComparison.Ordinal))
            return ContainedPath.CheckName(_bundlePath) == null ? root + "/" + _bundlePath : null;
        if (ContainedPath.TryJoin(root, _bundlePath, out var path, out var reason))
            return path;
        ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Bundle:", _bundleName, " refused File:", reason);
        return null;
    }

}
