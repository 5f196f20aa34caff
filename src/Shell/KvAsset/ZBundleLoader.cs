using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Assets;
using Platform.Lua;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// Loads assets by name out of bundles: the build manifest names the bundle, dependencies load first, a
/// file not on the device is downloaded, and bundles and assets stay loaded until unloaded by name, by
/// group or by the sweep of what is no longer used. Loads are synchronous or polled once a frame from
/// <see cref="UnionMonoMgr"/>, registered only while a bundle is loading or waiting. Main thread only; every
/// callback runs on the main thread, inside the call that asked or inside the tick.
/// </summary>
public sealed class ZBundleLoader
{
    /// <summary>The loader's log channel.</summary>
    [ScriptFacing]
    public const string LogName = "LoadBundle";

    private static ZBundleLoader? _instance;

    private readonly Dictionary<string, ZBundleData> _bundles = new(StringComparer.Ordinal);
    // The list of the current frame and the list of the next frame, used in turn; each set mirrors its queue.
    private readonly Queue<string>[] _cacheQueue = [new Queue<string>(10), new Queue<string>(10)];
    private readonly HashSet<string>[] _queued = [new HashSet<string>(StringComparer.Ordinal), new HashSet<string>(StringComparer.Ordinal)];
    private int _updateQueueIndex;
    private bool _update;
    private readonly OnUpdateDelegate _updateHandler;
    private readonly List<ZBundleData> _sweep = new();

    private ZBundleLoader()
    {
        _updateHandler = Update;
        FileLogger.Open(LogName, 4096);
    }

    [ScriptFacing]
    public static ZBundleLoader Instance => _instance ??= new ZBundleLoader();

    /// <summary>Bundle records, loaded, loading or waiting.</summary>
    public int BundleCount => _bundles.Count;

    /// <summary>The per-frame tick is registered.</summary>
    public bool IsUpdating => _update;

    /// <summary>
    /// Asynchronous asset load for scripts: <paramref name="type"/> names an asset kind ("Texture", "Font",
    /// ...; empty for any), and <paramref name="loadedFunc"/> is called with (bundleName, assetName, obj,
    /// false). An unknown kind name answers with no object.
    /// </summary>
    [ScriptFacing]
    public void LoadAsset(string assetName, string? type, LuaFunction? loadedFunc, bool autoUnload)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (!AssetKinds.TryParse(type, out var kind))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "LoadAsset:", assetName, " unknown type:", type);
            ZBundleData.CallAssetLoaded(loadedFunc, null, assetName, null);
            return;
        }
        LoadAssetX(assetName, kind, loadedFunc, autoUnload);
    }

    /// <summary>Asynchronous asset load; <paramref name="loadedFunc"/> may be answered inside this call.</summary>
    public void LoadAsset(string assetName, AssetKind? type, OnAssetLoadedFunc? loadedFunc, bool autoUnload)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        LoadAssetX(assetName, type, loadedFunc, autoUnload);
    }

    /// <summary>
    /// The asynchronous load behind both forms: no bundle listing the asset answers at once with no bundle
    /// name and no object; otherwise the bundle loads (or is already there) and the asset follows.
    /// <paramref name="loadedFunc"/> is an <see cref="OnAssetLoadedFunc"/> or a Lua function; anything else is ignored.
    /// </summary>
    public void LoadAssetX<T>(string assetName, AssetKind? type, T? loadedFunc, bool autoUnload) where T : class
    {
        var bundleName = ZBuildManifest.Instance.GetAssetBundle(assetName);
        if (bundleName == null)
        {
            ZBundleData.CallAssetLoaded(loadedFunc, null, assetName, null);
            return;
        }
        LoadBundle(bundleName, null, false, null).LoadAsset(assetName, type, loadedFunc, autoUnload);
    }

    /// <summary>
    /// Synchronous asset load: the asset, or null when no bundle lists it, its bundle's file is not on the
    /// device (no download is started), or the bundle is still loading asynchronously.
    /// </summary>
    public Asset? LoadAsset(string assetName, AssetKind? type, bool autoUnload)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        var bundleName = ZBuildManifest.Instance.GetAssetBundle(assetName);
        if (bundleName == null)
            return null;
        return LoadBundle(bundleName, null, true, null).LoadAsset(assetName, type, autoUnload);
    }

    public ZBundleData LoadBundle(string bundleName, bool sync, OnBundleLoadedFunc? loadedFunc) =>
        LoadBundle(bundleName, null, sync, loadedFunc);

    /// <summary>Loads a bundle directly (<paramref name="mainBundle"/> null) or as a dependency of <paramref name="mainBundle"/>.</summary>
    public ZBundleData LoadBundle(string bundleName, string? mainBundle, bool sync, OnBundleLoadedFunc? loadedFunc)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Load Bundle:", bundleName, " sync:", sync);
        if (_bundles.TryGetValue(bundleName, out var data))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Load Bundle:", bundleName, " Exists");
            FileLogger.Write(LogName, "[{0}] LoadBundle,Bundle Exists, TotalCount:{1}", bundleName, ZLogArgs.Of(_bundles.Count));
        }
        else
        {
            data = new ZBundleData(bundleName);
            _bundles.Add(bundleName, data);
            FileLogger.Write(LogName, "[{0}] LoadBundle,Bundle Created, TotalCount:{1}", bundleName, ZLogArgs.Of(_bundles.Count));
        }
        data.Load(mainBundle, loadedFunc, sync);
        CheckAndAddUpdate(data);
        return data;
    }

    /// <summary>The record of a bundle, loaded, loading or waiting; null when there is none.</summary>
    public ZBundleData? GetBundle(string bundleName) => _bundles.GetValueOrDefault(bundleName);

    /// <summary>Unloads one recorded asset; with <paramref name="unloadBundle"/> its bundle goes too once it holds no asset.</summary>
    [ScriptFacing]
    public void UnloadAsset(string assetName, bool unloadBundle)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        var bundleName = ZBuildManifest.Instance.GetAssetBundle(assetName);
        if (bundleName == null || !_bundles.TryGetValue(bundleName, out var data))
            return;
        data.UnloadAsset(assetName, unloadBundle);
    }

    /// <summary>Unloads a bundle by name, whoever else holds it, and releases its dependencies.</summary>
    [ScriptFacing]
    public void UnloadBundle(string bundleName, bool unloadAll) => UnloadBundle(bundleName, null, unloadAll);

    /// <summary>
    /// Unloads a bundle directly (<paramref name="mainBundle"/> null) or releases the reference of
    /// <paramref name="mainBundle"/> on it, which unloads it once nothing else holds it. A release of a
    /// reference that is not held is logged and leaves the bundle as it is.
    /// </summary>
    public void UnloadBundle(string bundleName, string? mainBundle, bool unloadAll)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Unload Bundle:", bundleName);
        if (!_bundles.TryGetValue(bundleName, out var data))
            return;
        bool removable;
        try
        {
            removable = data.Unload(mainBundle, unloadAll);
        }
        catch (BundleReferenceException e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, e.Message);
            return;
        }
        if (!removable)
            return;
        FileLogger.Write(LogName, "[{0}] Unload Removed", bundleName);
        Remove(bundleName, data);
    }

    /// <summary>Unloads every bundle of the manifest's group, in list order.</summary>
    [ScriptFacing]
    public void UnloadGroup(string groupName, bool unloadAll)
    {
        ArgumentNullException.ThrowIfNull(groupName);
        FileLogger.Write(LogName, "UnloadGroup:{0}", groupName);
        var group = ZBuildManifest.Instance.GetGroupBundle(groupName);
        if (group == null)
            return;
        foreach (var name in group.ToArray())
            UnloadBundle(name, null, unloadAll);
    }

    /// <summary>
    /// Drops every bundle and asset at once, loads in progress and unanswered callbacks included, then asks
    /// the engine to unload unused assets (once for all records: one sweep frees what each left behind).
    /// </summary>
    [ScriptFacing]
    public void UnloadAll(bool unloadAllAsset)
    {
        foreach (var data in _bundles.Values)
            data.Unload(unloadAllAsset);
        _bundles.Clear();
        for (var i = 0; i < _cacheQueue.Length; i++)
        {
            _cacheQueue[i].Clear();
            _queued[i].Clear();
        }
        RmvUpdate();
        UnusedAssets.Unload();
    }

    /// <summary>Starts a sweep: sweepable main bundles and assets are unused until something loads them again.</summary>
    [ScriptFacing]
    public void MarkAssetUnUsed()
    {
        FileLogger.Write(LogName, "Mark AssetUnUsed");
        foreach (var data in _bundles.Values)
            data.MarkAssetUnUsed();
    }

    /// <summary>
    /// Ends a sweep: forgets unused assets and unloads, with their objects, the bundles left without asset or
    /// use; finally asks the engine to unload unused assets.
    /// </summary>
    [ScriptFacing]
    public void UnloadUnusedBundle()
    {
        FileLogger.Write(LogName, "UnloadUnusedBundle");
        _sweep.Clear();
        foreach (var data in _bundles.Values)
        {
            data.UnloadUnUsedAsset();
            if (data.IsNoAsset() && !data.IsUsed)
                _sweep.Add(data);
        }
        foreach (var data in _sweep)
        {
            // An earlier unload of this sweep may have taken it along as a dependency.
            if (GetBundle(data.BundleName) == data)
                UnloadBundle(data.BundleName, null, true);
        }
        _sweep.Clear();
        UnusedAssets.Unload();
    }

    /// <summary>Queues the record for the next tick unless it is queued already.</summary>
    public void CheckAndAddUpdate(ZBundleData data)
    {
        if (!_queued[_updateQueueIndex].Contains(data.BundleName))
            AddUpdate(data);
    }

    /// <summary>Queues the record when it is loading or waiting, and registers the tick.</summary>
    public void AddUpdate(ZBundleData data)
    {
        var needed = data.IsNeedUpdate();
        FileLogger.Write(LogName, "[{0}] Check Update:{1}", data.BundleName, ZLogArgs.Of(needed));
        if (!needed)
            return;
        if (_queued[_updateQueueIndex].Add(data.BundleName))
            _cacheQueue[_updateQueueIndex].Enqueue(data.BundleName);
        FileLogger.Write(LogName, "[{0}] Queue Update", data.BundleName);
        if (_update)
            return;
        _update = true;
        UnionMonoMgr.Instance.OnUpdate += _updateHandler;
    }

    public void RmvUpdate()
    {
        if (!_update)
            return;
        _update = false;
        UnionMonoMgr.Instance.OnUpdate -= _updateHandler;
    }

    /// <summary>
    /// One tick: every record queued for this frame is visited once; those still loading or waiting are
    /// queued for the next frame, those whose unload was requested are removed once their load completed.
    /// </summary>
    public void Update()
    {
        var index = _updateQueueIndex;
        var current = _cacheQueue[index];
        var currentSet = _queued[index];
        _updateQueueIndex = index ^ 1;
        while (current.TryDequeue(out var name))
        {
            currentSet.Remove(name);
            if (!_bundles.TryGetValue(name, out var data))
                continue;
            FileLogger.Write(LogName, "[{0}] BundleLoader Update Data", name);
            try
            {
                data.Update();
            }
            catch (Exception e)
            {
                ConsoleLogger.LogException(e);
            }
            if (data.IsNeedUpdate())
            {
                if (_queued[_updateQueueIndex].Add(name))
                    _cacheQueue[_updateQueueIndex].Enqueue(name);
            }
            else if (data.IsNeedRemove() && GetBundle(name) == data)
            {
                FileLogger.Write(LogName, "[{0}] Update Removed", name);
                Remove(name, data);
            }
        }
        if (_cacheQueue[_updateQueueIndex].Count == 0)
            RmvUpdate();
        FileLogger.Flush(LogName);
    }

    /// <summary>Drops every record and the tick (tests).</summary>
    internal static void ResetForTests()
    {
        if (_instance == null)
            return;
        foreach (var data in _instance._bundles.Values)
            data.Unload(true);
        _instance = null;
    }

    private void Remove(string bundleName, ZBundleData data)
    {
        if (_bundles.TryGetValue(bundleName, out var registered) && registered == data)
            _bundles.Remove(bundleName);
    }
}
