namespace Platform.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks on the main thread:
/// <see cref="OnCreated"/> once when the component first lives on an active scene object,
/// <see cref="OnEnabled"/>/<see cref="OnDisabled"/> whenever it starts or stops taking part in frames,
/// <see cref="OnFirstFrame"/> before its first <see cref="OnFrame"/>, then every frame <see cref="OnFrame"/>
/// and <see cref="OnLateFrame"/>, every fixed step <see cref="OnFixedStep"/>, and <see cref="OnDestroyed"/>
/// once when it is destroyed (only if it was created). An exception thrown by a hook is logged on the
/// engine's exception channel and does not stop the other components.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Whether the component takes part in frames while its scene object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
                return;
            _enabled = value;
            if (_sceneObject != null && IsCreated)
                SceneWorld.Reconcile(this);
        }
    }

    /// <summary>True once destroyed; a destroyed component receives no further calls.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Enabled and on a scene object that is active in the hierarchy.</summary>
    public bool IsLive => _enabled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    internal bool IsCreated { get; set; }

    internal bool IsAttached => _sceneObject != null;

    /// <summary>Slot in the world's component list; valid while created and not destroyed.</summary>
    internal int WorldIndex { get; set; } = -1;

    internal bool IsStarted { get; set; }

    /// <summary>True while the component sits in the enabled state (between OnEnabled and OnDisabled).</summary>
    internal bool IsEnabledNotified { get; set; }

    /// <summary>Destruction is queued for the end of the frame.</summary>
    internal bool IsDestroyQueued { get; set; }

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;

    internal void MarkDestroyed() => IsDestroyed = true;

    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnDisabled() { }

    protected virtual void OnFirstFrame() { }

    protected virtual void OnFrame() { }

    protected virtual void OnLateFrame() { }

    protected virtual void OnFixedStep() { }

    protected virtual void OnDestroyed() { }

    /// <summary>The application paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application's window gained (true) or lost (false) the focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The application is about to quit.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>A message sent to the scene object by name (for example by the phone's side).</summary>
    protected virtual void OnMessage(string method, string argument) { }

    internal void CallCreated() => OnCreated();

    internal void CallEnabled() => OnEnabled();

    internal void CallDisabled() => OnDisabled();

    internal void CallFirstFrame() => OnFirstFrame();

    internal void CallFrame() => OnFrame();

    internal void CallLateFrame() => OnLateFrame();

    internal void CallFixedStep() => OnFixedStep();

    internal void CallDestroyed() => OnDestroyed();

    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallApplicationFocus(bool focused) => OnApplicationFocus(focused);

    internal void CallApplicationQuit() => OnApplicationQuit();

    internal void CallMessage(string method, string argument) => OnMessage(method, argument);
}
