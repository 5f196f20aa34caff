using Assets.Script.Logger;
using Assets.Script.Lua;
using Assets.Script.Network;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Mono;

/// <summary>
/// The main-thread tick that services subscribe to while they have work, and the queue through which
/// worker threads hand work to the main thread. Each frame: every <see cref="OnUpdate"/> handler in
/// subscription order, then the queued invokers, oldest first. Invokers run outside the queue's lock;
/// invokers queued during the tick run in the same tick up to <see cref="MaxExtraInvokesPerTick"/> more
/// than were waiting when it began, the rest next tick, so one that keeps queueing itself cannot hold
/// the frame. A handler or invoker that throws is logged and the others still run.
/// </summary>
public sealed partial class UnionMonoMgr : Component
{
    /// <summary>Invokers beyond those waiting at the start of a tick that the same tick may still run.</summary>
    public const int MaxExtraInvokesPerTick = 256;

    public const string SceneObjectName = "UnionMonoMgr";

    private static UnionMonoMgr? _instance;

    private readonly Queue<IInvoker> _invokeQueue = new();
    private readonly List<OnUpdateDelegate> _handlers = new();
    // The handlers as of the last change; a tick calls this array, so handlers may (un)subscribe while it runs.
    private OnUpdateDelegate[] _handlerSnapshot = Array.Empty<OnUpdateDelegate>();
    private bool _handlersChanged;

    /// <summary>The single instance; the first access (on the main thread) creates its scene object, kept across scenes.</summary>
    [ScriptFacing]
    public static UnionMonoMgr Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                var host = new SceneObject(SceneObjectName);
                host.KeepAcrossScenes();
                _instance = host.AddComponent<UnionMonoMgr>();
            }
            return _instance;
        }
    }

    /// <summary>Per-frame handlers; subscribe and unsubscribe on the main thread only.</summary>
    public event OnUpdateDelegate OnUpdate
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            _handlers.Add(value);
            _handlersChanged = true;
        }
        remove
        {
            if (value == null)
                return;
            // Removes the latest subscription of this handler, as a multicast delegate would.
            var index = _handlers.LastIndexOf(value);
            if (index < 0)
                return;
            _handlers.RemoveAt(index);
            _handlersChanged = true;
        }
    }

    /// <summary>Number of subscribed per-frame handlers.</summary>
    public int HandlerCount => _handlers.Count;

    /// <summary>Number of invokers waiting for the next tick.</summary>
    public int PendingInvokes
    {
        get
        {
            lock (_invokeQueue)
                return _invokeQueue.Count;
        }
    }

    /// <summary>Queues work for the main thread; any thread may call this.</summary>
    public void AddInvoke(IInvoker invoker)
    {
        ArgumentNullException.ThrowIfNull(invoker);
        lock (_invokeQueue)
            _invokeQueue.Enqueue(invoker);
    }

    /// <summary>One tick: handlers, then invokers. The engine calls it every frame.</summary>
    public void Tick()
    {
        RunHandlers();
        RunInvokers();
    }

    protected override void OnFrame() => Tick();

    protected override void OnDestroyed()
    {
        if (_instance != this)
            return;
        _instance = null;
        // Every game-server connection closes before the state whose shared buffer its frames go through.
        SocketManager.Instance.DestroyAll();
        // The Lua state goes with its host: the scripts' destroy function runs, then the state is closed.
        if (LuaManager.IsStart)
            LuaManager.Instance.OnDestroy();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_instance == this && LuaManager.IsStart)
            LuaManager.Instance.OnApplicationPause(paused);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (_instance == this && LuaManager.IsStart)
            LuaManager.Instance.OnApplicationFocus(focused);
    }

    protected override void OnApplicationQuit()
    {
        if (_instance == this && LuaManager.IsStart)
            LuaManager.Instance.OnApplicationQuit();
    }

    private void RunHandlers()
    {
        if (_handlersChanged)
        {
            _handlerSnapshot = _handlers.Count == 0 ? Array.Empty<OnUpdateDelegate>() : _handlers.ToArray();
            _handlersChanged = false;
        }
        var handlers = _handlerSnapshot;
        for (var i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                ConsoleLogger.LogException(e);
            }
        }
    }

    private void RunInvokers()
    {
        var budget = -1;
        while (true)
        {
            IInvoker invoker;
            lock (_invokeQueue)
            {
                if (budget < 0)
                    budget = _invokeQueue.Count + MaxExtraInvokesPerTick;
                if (budget == 0 || _invokeQueue.Count == 0)
                    return;
                invoker = _invokeQueue.Dequeue();
            }
            budget--;
            try
            {
                invoker.Invoke();
            }
            catch (Exception e)
            {
                ConsoleLogger.LogException(e);
            }
        }
    }
}
