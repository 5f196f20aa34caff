using System.Globalization;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Bundles;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.AssetLoader;

/// <summary>
/// Loads scenes out of bundles: scene S lives in the bundle S, the intermediate empty scene in the bundle
/// "EmptyScene", kept loaded for the whole run. An asynchronous load may pass through the empty scene while
/// the new scene's bundle loads; the tick is registered from the start of such a load to its completion.
/// The bundle of the scene left behind is unloaded with its objects. Main thread only.
/// </summary>
public sealed class SceneLoader
{
    public const byte LoadStateBundleLoading = 1;
    public const byte LoadStateBundleLoaded = 2;
    public const byte LoadStateSceneLoading = 3;
    public const byte LoadStateSceneLoaded = 4;

    public const string EmptySceneName = "EmptyScene";

    private static SceneLoader? _sceneLoader;

    private LuaFunction? _luaSceneLoadedFunc;
    private SceneRequest? _sceneOperation;
    private string? _loadSceneName;
    private string? _currentSceneName;
    private byte _emptyLoadState;
    private byte _sceneLoadState;
    private float _sceneLoadStart;
    private bool _updateRegistered;
    private readonly OnUpdateDelegate _updateHandler;
    private readonly OnBundleLoadedFunc _onBundleLoaded;

    private SceneLoader()
    {
        _updateHandler = Update;
        _onBundleLoaded = OnBundleLoaded;
    }

    [ScriptFacing]
    public static SceneLoader Instance => _sceneLoader ??= new SceneLoader();

    /// <summary>The last scene loaded; null before the first and after <see cref="Clear"/>.</summary>
    public string? CurrentSceneName => _currentSceneName;

    /// <summary>The scene an asynchronous load is bringing in; null when none runs.</summary>
    public string? LoadSceneName => _loadSceneName;

    public byte EmptyLoadState => _emptyLoadState;

    public byte SceneLoadState => _sceneLoadState;

    /// <summary>Loads the empty scene's bundle now and keeps it out of every sweep.</summary>
    public void Init()
    {
        var data = ZBundleLoader.Instance.LoadBundle(EmptySceneName, true, null);
        data.AutoUnload = false;
    }

    /// <summary>Unloads the empty scene's bundle with all its objects (application quit).</summary>
    public void Dispose() => ZBundleLoader.Instance.UnloadBundle(EmptySceneName, true);

    /// <summary>
    /// Loads a scene, through the empty scene when <paramref name="useEmpty"/>. An asynchronous load calls
    /// <paramref name="loadedFunc"/> with its success when it completes; a synchronous load calls nothing and
    /// releases the function.
    /// </summary>
    [ScriptFacing]
    public void LoadScene(string sceneName, bool useEmpty, bool sync, LuaFunction? loadedFunc)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        _luaSceneLoadedFunc?.Dispose();
        _luaSceneLoadedFunc = null;
        if (sync)
        {
            loadedFunc?.Dispose();
            LoadSceneSync(sceneName, useEmpty);
            return;
        }
        _luaSceneLoadedFunc = loadedFunc;
        LoadSceneAsync(sceneName, useEmpty);
    }

    /// <summary>
    /// Loads a scene now. A new scene's bundle is loaded first; only when that worked is the current scene's
    /// bundle unloaded (with its objects) and the new scene made current. No callback is invoked.
    /// </summary>
    [ScriptFacing]
    public void LoadSceneSync(string sceneName, bool useEmpty)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var loader = ZBundleLoader.Instance;
        if (sceneName != _currentSceneName)
        {
            var bundle = loader.LoadBundle(sceneName, true, null);
            if (bundle.Bundle == null)
            {
                // The old scene stays; a failed record goes so that a later load tries again.
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Load Scene Failed:", sceneName);
                if (bundle.IsLoaded)
                    loader.UnloadBundle(sceneName, true);
                return;
            }
            if (_currentSceneName != null)
                loader.UnloadBundle(_currentSceneName, true);
            _currentSceneName = sceneName;
        }
        if (useEmpty)
            BundleScenes.Load(EmptySceneName);
        BundleScenes.Load(sceneName);
    }

    /// <summary>
    /// Starts loading a scene in the background. With <paramref name="useEmpty"/> the empty scene is loaded
    /// at once, and the scene follows once both the empty scene and the scene's bundle have loaded.
    /// </summary>
    public void LoadSceneAsync(string sceneName, bool useEmpty)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (!_updateRegistered)
        {
            _updateRegistered = true;
            UnionMonoMgr.Instance.OnUpdate += _updateHandler;
        }
        _emptyLoadState = LoadStateSceneLoading;
        _sceneLoadState = LoadStateBundleLoading;
        _sceneLoadStart = GameTime.RealTimeSinceStartup;
        _loadSceneName = sceneName;
        _sceneOperation = null;
        if (sceneName != _currentSceneName)
            ZBundleLoader.Instance.LoadBundle(sceneName, false, _onBundleLoaded);
        else
            _sceneLoadState = LoadStateBundleLoaded;
        // The bundle may have answered inside the call, and failed: the load is over.
        if (_loadSceneName != sceneName)
            return;
        if (useEmpty)
        {
            _emptyLoadState = LoadStateSceneLoading;
            _sceneOperation = BundleScenes.LoadAsync(EmptySceneName);
            return;
        }
        _emptyLoadState = LoadStateSceneLoaded;
        if (_sceneLoadState == LoadStateBundleLoaded)
            StartScene();
    }

    /// <summary>The tick: waits for the running engine load, then moves on from the empty scene to the scene, or completes.</summary>
    public void Update()
    {
        var operation = _sceneOperation;
        if (operation == null || !operation.IsDone)
            return;
        _sceneOperation = null;
        if (_emptyLoadState == LoadStateSceneLoading)
        {
            _emptyLoadState = LoadStateSceneLoaded;
            if (_sceneLoadState == LoadStateBundleLoaded)
                StartScene();
        }
        else if (_sceneLoadState == LoadStateSceneLoading)
        {
            _sceneLoadState = LoadStateSceneLoaded;
            OnSceneLoaded(operation.Succeeded);
        }
    }

    /// <summary>
    /// Completes an asynchronous load: the callback hears <paramref name="success"/>; on success the scene
    /// left behind has its bundle unloaded with its objects and the new scene becomes current; on failure
    /// the old scene stays current with its bundle and the failed scene's bundle is unloaded.
    /// </summary>
    public void OnSceneLoaded(bool success)
    {
        var callback = _luaSceneLoadedFunc;
        _luaSceneLoadedFunc = null;
        if (callback != null)
            CallLua(callback, success);

        var loader = ZBundleLoader.Instance;
        var loaded = _loadSceneName;
        if (success)
        {
            // Reloading the current scene keeps the bundle it has just used.
            if (_currentSceneName != null && _currentSceneName != loaded)
                loader.UnloadBundle(_currentSceneName, true);
            _currentSceneName = loaded;
        }
        else if (loaded != null && loaded != _currentSceneName)
        {
            loader.UnloadBundle(loaded, true);
        }
        RemoveUpdate();
        _loadSceneName = null;
        _sceneOperation = null;

        GC.Collect();
        var cost = GameTime.RealTimeSinceStartup - _sceneLoadStart;
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Load Scene Cost:", cost.ToString("0.000", CultureInfo.InvariantCulture));
    }

    /// <summary>Forgets the current scene, so the next load neither reuses nor unloads its bundle.</summary>
    [ScriptFacing]
    public void Clear() => _currentSceneName = null;

    /// <summary>Forgets the single instance (tests).</summary>
    internal static void ResetForTests()
    {
        if (_sceneLoader == null)
            return;
        _sceneLoader._luaSceneLoadedFunc?.Dispose();
        _sceneLoader = null;
    }

    private void OnBundleLoaded(string bundleName, bool success)
    {
        // An answer for a load that was replaced by a newer one.
        if (bundleName != _loadSceneName)
            return;
        if (!success)
        {
            OnSceneLoaded(false);
            return;
        }
        _sceneLoadState = LoadStateBundleLoaded;
        if (_emptyLoadState == LoadStateSceneLoaded)
            StartScene();
    }

    private void StartScene()
    {
        _sceneLoadState = LoadStateSceneLoading;
        _sceneOperation = BundleScenes.LoadAsync(_loadSceneName!);
    }

    private void RemoveUpdate()
    {
        if (!_updateRegistered)
            return;
        _updateRegistered = false;
        UnionMonoMgr.Instance.OnUpdate -= _updateHandler;
    }

    private static void CallLua(LuaFunction callback, bool success)
    {
        try
        {
            if (callback.IsAlive)
                callback.Call(success);
        }
        catch (LuaException e)
        {
            ConsoleLogger.LogException(e);
        }
        finally
        {
            callback.Dispose();
        }
    }
}
