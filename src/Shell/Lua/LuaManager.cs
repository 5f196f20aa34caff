using Assets.DxqClient.Script;
using Assets.Script.AssetLoader;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Lua;

/// <summary>
/// Owner of the single Lua state: starts it (bindings, JSON module, entry script "main" and entry
/// function "GameStart"), drives it every frame through the binding layer's frame driver on
/// <see cref="UnionMonoMgr"/>'s scene object, forwards the application's lifecycle to functions scripts
/// register, and offers scripts a few host services. Created on first use; main thread only.
/// </summary>
/// <remarks>
/// Scripts reach it as <c>LuaManager.Instance</c> and call <c>DoFile</c>, <c>DoString</c>, <c>Reload</c>,
/// <c>GetLuaState</c>, <c>NewTable</c>, <c>CacheData</c>, <c>GetCacheData</c>, <c>GetStack</c>, <c>Gc</c>,
/// <c>GetLuaCount</c>, <c>GetLuaMemory</c> and <c>SetLuaFunction</c>.
/// </remarks>
public sealed partial class LuaManager
{
    public const int LuaEventFuncTypeApplicationQuit = 4;
    public const int LuaEventFuncTypeApplicationFocus = 5;
    public const int LuaEventFuncTypeApplicationPause = 6;
    public const int LuaEventFuncTypeDestroy = 7;

    /// <summary>The entry script, run through the script loader.</summary>
    public const string EntryScript = "main";

    /// <summary>The entry function, called once the entry script ran.</summary>
    public const string EntryFunction = "GameStart";

    /// <summary>Called, when it exists, before a restart closes the old state.</summary>
    public const string DisposeFunction = "LuaDispose";

    /// <summary>The chunk name of <see cref="DoString"/> in Lua's error messages.</summary>
    public const string DoStringChunkName = "LuaManager.DoString";

    private static LuaManager? _luaManager;

    private LuaState? _luaState;
    private LuaFunction? _quitFunc;
    private LuaFunction? _destroyFunc;
    private LuaFunction? _focusFunc;
    private LuaFunction? _pauseFunc;
    private readonly Dictionary<string, string?> _cacheData = new(StringComparer.Ordinal);

    private LuaManager()
    {
    }

    [ScriptFacing]
    public static LuaManager Instance => _luaManager ??= new LuaManager();

    /// <summary>True once the single instance exists.</summary>
    [ScriptFacing]
    public static bool IsStart => _luaManager != null;

    /// <summary>Text that <see cref="GetStack"/> returns in place of a running state's traceback (tests only).</summary>
    internal string? StackForTests { get; set; }

    /// <summary>The frame driver of the current state, while one is attached.</summary>
    internal LuaFrameDriver? Driver { get; private set; }

    /// <summary>Runs <see cref="Init"/>; the boot sequence treats false as a failed start.</summary>
    public bool Start() => Init();

    /// <summary>
    /// (Re)starts the Lua side: an earlier state is torn down through the scripts' "LuaDispose" first, then
    /// a new state gets the bindings, the module loader, the frame driver and the JSON module, runs "main"
    /// and calls "GameStart". Any failure is logged, kept in <see cref="RunData.ExceptionMessage"/> and
    /// gives false; the partly started state then stays in place.
    /// </summary>
    public bool Init()
    {
        try
        {
            EngineLog.Info("InitLua,Thread:" + Environment.CurrentManagedThreadId);
            var host = UnionMonoMgr.Instance.SceneObject;
            var oldDriver = host.GetComponent<LuaFrameDriver>();
            if (oldDriver != null)
            {
                EngineLog.Info("Destroy the Lua frame driver of the previous state");
                SceneObject.DestroyNow(oldDriver);
            }
            Driver = null;
            DxqSdk.UnInit();
            CloseOldState();

            var state = new LuaState();
            _luaState = state;
            state.RegisterBindings();
            LuaHostFunctions.Install(state);
            state.ModuleSource = ReadModule;
            StartDevelopmentTools(state);
            var driver = host.AddComponent<BattleFrameDriver>();
            driver.State = state;
            Driver = driver;
            OpenCJson();
            ConnectDebugClient(state);

            DoFile(EntryScript);
            using (var gameStart = state.GetFunction(EntryFunction))
            {
                if (gameStart == null)
                {
                    ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Lua function not found:", EntryFunction);
                    throw new LuaException("attempt to call a nil value (global '" + EntryFunction + "')");
                }
                EngineLog.Info("Call Lua GameStart");
                gameStart.Call();
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("Start Lua failed:" + e);
            EngineLog.Exception(e);
            RunData.ExceptionMessage = e.Message;
            return false;
        }
    }

    /// <summary>Opens the JSON module as the loaded module "cjson".</summary>
    public void OpenCJson() => _luaState?.OpenCJson();

    /// <summary>Runs the named script from the script loader; nothing happens without a state.</summary>
    [ScriptFacing]
    public void DoFile(string luaFile) => _luaState?.DoFile(luaFile);

    /// <summary>Runs a chunk named <see cref="DoStringChunkName"/>; nothing happens without a state.</summary>
    [ScriptFacing]
    public void DoString(string luaString) => _luaState?.DoString(luaString, DoStringChunkName);

    /// <summary>Does nothing: scripts come only from archives, which are not reloaded in place.</summary>
    [ScriptFacing]
    public void Reload()
    {
    }

    [ScriptFacing]
    public LuaState? GetLuaState() => _luaState;

    /// <summary>A new empty table of the state, or null without one.</summary>
    [ScriptFacing]
    public static LuaTable? NewTable() => Instance._luaState is { IsDisposed: false } state ? state.NewTable() : null;

    /// <summary>Stores or replaces a text; the cache outlives restarts of the state.</summary>
    [ScriptFacing]
    public void CacheData(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _cacheData[key] = value;
    }

    /// <summary>The text stored under the key, or null when it was never stored.</summary>
    [ScriptFacing]
    public string? GetCacheData(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _cacheData.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>The current Lua stack trace as text, or null without a state (or off the main thread).</summary>
    [ScriptFacing]
    public string? GetStack()
    {
        if (StackForTests != null)
            return StackForTests;
        var state = _luaState;
        if (state == null || state.IsDisposed || !state.IsOwnerThread)
            return null;
        return state.GetTraceback();
    }

    /// <summary>
    /// With a state: the release pass, then a full Lua collection. Then, when <paramref name="cs"/> is true,
    /// the host's collector: a full collection for a negative generation, else that generation.
    /// </summary>
    [ScriptFacing]
    public void Gc(bool cs, int generation)
    {
        var state = _luaState;
        if (state is { IsDisposed: false })
        {
            state.ReleasePending();
            state.CollectGarbage();
        }
        if (!cs)
            return;
        if (generation < 0)
            GC.Collect();
        else
            GC.Collect(Math.Min(generation, GC.MaxGeneration));
    }

    /// <summary>Kilobytes in use by Lua (0 without a state, and off the main thread).</summary>
    [ScriptFacing]
    public int GetLuaCount() => _luaState is { IsDisposed: false, IsOwnerThread: true } state ? state.MemoryKilobytes : 0;

    /// <summary>Bytes in use by Lua: kilobytes × 1024 + the remainder Lua reports (0 without a state, and off the main thread).</summary>
    [ScriptFacing]
    public long GetLuaMemory() =>
        _luaState is { IsDisposed: false, IsOwnerThread: true } state ? state.MemoryKilobytes * 1024L + state.MemoryRemainderBytes : 0;

    /// <summary>Registers the function for event kind 4 (quit), 5 (focus), 6 (pause) or 7 (destroy); other kinds change nothing.</summary>
    [ScriptFacing]
    public void SetLuaFunction(int type, LuaFunction? func)
    {
        switch (type)
        {
            case LuaEventFuncTypeApplicationQuit:
                Replace(ref _quitFunc, func);
                break;
            case LuaEventFuncTypeApplicationFocus:
                Replace(ref _focusFunc, func);
                break;
            case LuaEventFuncTypeApplicationPause:
                Replace(ref _pauseFunc, func);
                break;
            case LuaEventFuncTypeDestroy:
                Replace(ref _destroyFunc, func);
                break;
            default:
                func?.Dispose();
                break;
        }
    }

    /// <summary>The application quits: the quit function, without arguments.</summary>
    public void OnApplicationQuit()
    {
        if (IsLive(_quitFunc))
            _quitFunc!.Call();
    }

    /// <summary>The application paused (true) or resumed (false): the pause function with the flag.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (IsLive(_pauseFunc))
            _pauseFunc!.Call(paused);
    }

    /// <summary>The application gained (true) or lost (false) the focus: the focus function with the flag.</summary>
    public void OnApplicationFocus(bool focused)
    {
        if (IsLive(_focusFunc))
            _focusFunc!.Call(focused);
    }

    /// <summary>The host's scene object is destroyed: the destroy function, then <see cref="Dispose"/>, even when that function fails.</summary>
    public void OnDestroy()
    {
        try
        {
            if (IsLive(_destroyFunc))
                _destroyFunc!.Call();
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>Stops the debug client, closes the state, if there is one, and forgets it.</summary>
    public void Dispose()
    {
        DxqSdk.UnInit();
        var state = _luaState;
        _luaState = null;
        if (Driver != null)
            Driver.State = null;
        Driver = null;
        if (state is { IsDisposed: false })
            StopDevelopmentTools(state, shutdown: true);
        state?.Dispose();
    }

    /// <summary>
    /// Lets the scripts' "LuaDispose" run, then closes the previous state even when it fails. Functions the
    /// scripts registered stay in their slots but are dead with their state, so they are never called.
    /// </summary>
    private void CloseOldState()
    {
        var old = _luaState;
        if (old == null)
            return;
        try
        {
            if (!old.IsDisposed)
            {
                using var luaDispose = old.GetFunction(DisposeFunction);
                luaDispose?.Call();
            }
        }
        finally
        {
            _luaState = null;
            if (!old.IsDisposed)
                StopDevelopmentTools(old, shutdown: false);
            old.Dispose();
        }
    }

    private static bool IsLive(LuaFunction? function) => function is { IsAlive: true };

    private static void Replace(ref LuaFunction? slot, LuaFunction? function)
    {
        if (ReferenceEquals(slot, function))
            return;
        slot?.Dispose();
        slot = function;
    }

    private static bool ReadModule(string name, out ReadOnlySpan<byte> bytes)
    {
        var data = LuaLoader.Instance.DecodeData(name);
        if (data == null)
        {
            bytes = default;
            return false;
        }
        bytes = data.Span;
        return true;
    }
}
