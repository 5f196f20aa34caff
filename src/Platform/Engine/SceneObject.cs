using Platform.Lua;

namespace Platform.Engine;

/// <summary>
/// An object of the scene: a name, a transform in the hierarchy, an active flag and the components that
/// give it behaviour. Main thread only. A new scene object belongs to the active scene and is destroyed
/// when the scene changes, unless <see cref="KeepAcrossScenes"/> was called on it (or on its root).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "SceneObject")
    {
        MainThread.Assert("Creating a scene object");
        Name = name ?? "SceneObject";
        Transform = new Transform(this);
        SceneName = SceneWorld.ActiveSceneName;
        SceneWorld.Register(this);
    }

    public string Name { get; set; }

    /// <summary>Layer 0 to 31: cameras draw the objects whose layer is in their culling mask.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; <see cref="Scenes.KeptSceneName"/> once kept across scenes.</summary>
    public string SceneName { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                    return false;
            }
            return !IsDestroyed;
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Destruction is queued for the end of the current frame.</summary>
    public bool IsDestroyQueued { get; internal set; }

    public int ComponentCount => _components.Count;

    internal List<Component> ComponentList => _components;

    /// <summary>Slot in the world's object list; valid until destroyed.</summary>
    internal int WorldIndex { get; set; } = -1;

    /// <summary>Adds a new component of type <typeparamref name="T"/>; its creation hook runs now when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Attaches a component made by the caller (one without a scene object yet).</summary>
    public void AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        MainThread.Assert("Adding a component");
        if (IsDestroyed)
            throw new InvalidOperationException("cannot add a component to destroyed scene object " + Name);
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy)
            SceneWorld.Create(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/> that is not destroyed, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && component is T match)
                return match;
        }
        return null;
    }

    /// <summary>Appends every live-or-idle (not destroyed) component of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && component is T match)
                results.Add(match);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in Transform.ChildrenList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Activates or deactivates this object; components below it are enabled or disabled accordingly.</summary>
    public void SetActive(bool active)
    {
        MainThread.Assert("Activating a scene object");
        if (_activeSelf == active || IsDestroyed)
            return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        SceneWorld.NotifyActiveChanged(this, wasActive);
    }

    /// <summary>Keeps this object's root alive when the scene changes.</summary>
    public void KeepAcrossScenes()
    {
        var root = Transform.Root.SceneObject;
        SceneWorld.SetSceneRecursive(root, Scenes.KeptSceneName);
    }

    /// <summary>Calls <see cref="Component.OnMessage"/> on every live component of this object.</summary>
    public void SendMessage(string method, string argument)
    {
        MainThread.Assert("Sending a message");
        SceneWorld.SendMessage(this, method, argument ?? string.Empty);
    }

    /// <summary>The first active scene object with this name, or null. Scripts find a loaded scene's roots with it.</summary>
    [ScriptFacing]
    public static SceneObject? Find(string name) => SceneWorld.Find(name);

    /// <summary>Destroys the object, its children and their components at the end of the frame.</summary>
    public static void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject == null || sceneObject.IsDestroyed)
            return;
        MainThread.Assert("Destroying a scene object");
        SceneWorld.QueueDestroy(sceneObject);
    }

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
            return;
        MainThread.Assert("Destroying a component");
        SceneWorld.QueueDestroy(component);
    }

    /// <summary>Destroys the object, its children and their components now.</summary>
    public static void DestroyNow(SceneObject? sceneObject)
    {
        if (sceneObject == null || sceneObject.IsDestroyed)
            return;
        MainThread.Assert("Destroying a scene object");
        SceneWorld.DestroyNow(sceneObject);
    }

    /// <summary>Destroys a single component now.</summary>
    public static void DestroyNow(Component? component)
    {
        if (component == null || component.IsDestroyed)
            return;
        MainThread.Assert("Destroying a component");
        SceneWorld.DestroyNow(component);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => Name;
}
