/*
 * Drives the life cycle of scene objects and their components, from registration to destruction. A
 * component enters through Create, which sends the creation hook and lets Reconcile decide whether
 * to enable it; activity changes, frame passes and broadcasts then reach it through Call, which
 * logs what a hook throws. QueueDestroy holds a request until EndFrame, while DestroyNow acts at
 * once, and both end in the same teardown that blanks list slots. The rule tying this together is
 * that WorldIndex names the slot an item sits in, so whatever moves items must renumber them, as
 * Compact does.
 */
namespace Platform.Engine;

/// <summary>
/// Registry of every scene object and created component, and the passes that call their hooks.
/// Main thread only. Components are held in creation order; a destroyed component leaves a hole that
/// is compacted at the end of the frame, so passes can walk by index while hooks create and destroy.
/// </summary>
internal static class SceneWorld
{
    private static readonly List<SceneObject?> _objects = new();
    private static readonly List<Component?> _components = new();
    /// <summary>
    /// Requests wait here until EndFrame; the IsDestroyQueued flag keeps an item from being entered
    /// twice.
    /// </summary>
    private static readonly List<SceneObject> _destroyObjects = new();
    private static readonly List<Component> _destroyComponents = new();
    private static readonly List<SceneObject> _subtree = new();
    /// <summary>
    /// Counts the null slots in _components, so that ComponentCount needs no scan: 5 slots with 2
    /// blanked give 3.
    /// </summary>
    private static int _holes;
    private static int _objectHoles;

    public static string ActiveSceneName { get; private set; } = Scenes.FirstSceneName;

    public static int ObjectCount => _objects.Count - _objectHoles;

    public static int ComponentCount => _components.Count - _holes;

    public static void Register(SceneObject sceneObject)
    {
        // Taken before the Add, so the count equals the slot the object is about to get.
        sceneObject.WorldIndex = _objects.Count;
        _objects.Add(sceneObject);
    }

    /// <summary>Runs the creation hook, then enables the component when it is live.</summary>
    public static void Create(Component component)
    {
        if (component.IsCreated || component.IsDestroyed)
            return;
        // Set before the hook runs, so a hook that leads back to Create for this component returns
        // at the guard above.
        component.IsCreated = true;
        component.WorldIndex = _components.Count;
        // Listed before the creation hook, so a component destroyed by its own hook already has a
        // slot to blank.
        _components.Add(component);
        Call(component, Hook.Created);
        Reconcile(component);
    }

    /// <summary>Calls the enable or disable hook when the component's live state differs from what it was told.</summary>
    public static void Reconcile(Component component)
    {
        var isLive = component.IsLive;
        if (isLive && !component.IsEnabledNotified)
        {
            // The flag flips before the hook, so a nested Reconcile compares against the new state
            // and does not send the same hook twice.
            component.IsEnabledNotified = true;
            Call(component, Hook.Enabled);
        }
        else if (!isLive && component.IsEnabledNotified)
        {
            component.IsEnabledNotified = false;
            Call(component, Hook.Disabled);
        }
    }

    /// <summary>
    /// The caller passes the hierarchy state it read before its change. Switching an object under
    /// an inactive parent leaves that state false on both sides, so no hook runs.
    /// </summary>
    public static void NotifyActiveChanged(SceneObject sceneObject, bool wasActive)
    {
        if (sceneObject.ActiveInHierarchy == wasActive)
            return;
        ApplyActivity(sceneObject);
    }

    public static void NotifyParentChanged(SceneObject sceneObject, bool wasActive)
    {
        var root = sceneObject.Transform.Root.SceneObject;
        // An object that is now its own root keeps the scene name it had, so one detached from a
        // kept parent still counts as kept in ChangeScene. Names are set before hooks run, so the
        // hooks see the new scene.
        if (root != sceneObject)
            SetSceneRecursive(sceneObject, root.SceneName);
        NotifyActiveChanged(sceneObject, wasActive);
    }

    public static void SetSceneRecursive(SceneObject sceneObject, string sceneName)
    {
        sceneObject.SceneName = sceneName;
        foreach (var child in sceneObject.Transform.ChildrenList)
            SetSceneRecursive(child.SceneObject, sceneName);
    }

    /// <summary>
    /// Scans in registration order and returns the first active match, or null; with duplicate
    /// names the earliest registered one wins.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        foreach (var sceneObject in _objects)
        {
            if (sceneObject != null && !sceneObject.IsDestroyed && sceneObject.Name == name && sceneObject.ActiveInHierarchy)
                return sceneObject;
        }
        return null;
    }

    public static void SendMessage(SceneObject sceneObject, string method, string argument)
    {
        var components = sceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsLive)
                continue;
            // The try sits inside the loop, so a component that throws does not keep the message
            // from those after it.
            try
            {
                component.CallMessage(method, argument);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public static void QueueDestroy(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyQueued)
            return;
        sceneObject.IsDestroyQueued = true;
        _destroyObjects.Add(sceneObject);
    }

    public static void QueueDestroy(Component component)
    {
        if (component.IsDestroyQueued)
            return;
        component.IsDestroyQueued = true;
        _destroyComponents.Add(component);
    }

    public static void DestroyNow(SceneObject sceneObject)
    {
        _subtree.Clear();
        // Collected before detaching, parents ahead of children: A with children B (holding C) and
        // D gives A, B, C, D, which the backward loop destroys as D, C, B, A.
        CollectSubtree(sceneObject, _subtree);
        sceneObject.Transform.DetachFromParentForDestroy();
        // Children go first, so a parent's destroy hook still finds its object intact.
        for (var i = _subtree.Count - 1; i >= 0; i--)
        {
            var item = _subtree[i];
            if (item.IsDestroyed)
                continue;
            var components = item.ComponentList;
            // The core teardown leaves ComponentList alone, so this index walk skips nothing; the
            // component overload of DestroyNow removes its entry itself.
            for (var c = 0; c < components.Count; c++)
                DestroyComponentCore(components[c]);
            item.MarkDestroyed();
            // The slot must still hold this very object. After DestroyAll has emptied the lists,
            // an old index of 3 may belong to a newer object, which must not be blanked.
            if (item.WorldIndex >= 0 && item.WorldIndex < _objects.Count && _objects[item.WorldIndex] == item)
            {
                _objects[item.WorldIndex] = null;
                _objectHoles++;
            }
        }
        _subtree.Clear();
    }

    public static void DestroyNow(Component component)
    {
        DestroyComponentCore(component);
        component.SceneObject.ComponentList.Remove(component);
    }

    /// <summary>The frame pass: first-frame hooks of new components, then the per-frame hook.</summary>
    public static void RunFrame()
    {
        // Fixed at the start, so components created by hooks during the pass wait for the next
        // one. The list must not shrink meanwhile, so EndFrame and DestroyAll must not be called
        // from a hook.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _components[i];
            if (component == null || !component.IsLive)
                continue;
            if (!component.IsStarted)
            {
                // Set before the call, so a first-frame hook that throws is logged and not run
                // again; the per-frame hook still follows in the same pass.
                component.IsStarted = true;
                Call(component, Hook.FirstFrame);
                // The first-frame hook may have disabled or destroyed the component, so its state
                // is read again.
                if (!component.IsLive)
                    continue;
            }
            Call(component, Hook.Frame);
        }
    }

    /// <summary>
    /// This pass and the fixed step skip components that RunFrame has not started, so neither hook
    /// comes before the first-frame hook.
    /// </summary>
    public static void RunLateFrame() => RunStarted(Hook.LateFrame);

    public static void RunFixedStep() => RunStarted(Hook.FixedStep);

    /// <summary>
    /// Broadcasts need a live component but not a started one, so they can arrive before its
    /// first-frame hook.
    /// </summary>
    public static void BroadcastPause(bool paused) => Broadcast(paused ? Hook.Paused : Hook.Resumed);

    public static void BroadcastFocus(bool focused) => Broadcast(focused ? Hook.Focused : Hook.Unfocused);

    public static void BroadcastQuit() => Broadcast(Hook.Quit);

    /// <summary>End of frame: queued destroys, then compaction of the component list.</summary>
    public static void EndFrame()
    {
        // Destroy hooks may queue more destroys; take them all in this frame.
        for (var i = 0; i < _destroyComponents.Count; i++)
        {
            var component = _destroyComponents[i];
            // A queued item may have been destroyed directly since, for instance along with its
            // parent object.
            if (!component.IsDestroyed)
                DestroyNow(component);
        }
        _destroyComponents.Clear();
        for (var i = 0; i < _destroyObjects.Count; i++)
        {
            var sceneObject = _destroyObjects[i];
            if (!sceneObject.IsDestroyed)
                DestroyNow(sceneObject);
        }
        _destroyObjects.Clear();
        // Comes last because it moves slots, which would upset any walk by index still under way.
        Compact();
    }

    public static void ChangeScene(string sceneName)
    {
        // Gathered first, because destroying blanks slots in _objects and hooks may register more,
        // and either would break the enumeration. Testing roots is enough: children share the fate
        // of their root.
        var roots = new List<SceneObject>();
        foreach (var sceneObject in _objects)
        {
            if (sceneObject != null && sceneObject.Transform.Parent == null && sceneObject.SceneName != Scenes.KeptSceneName)
                roots.Add(sceneObject);
        }
        foreach (var root in roots)
            DestroyNow(root);
        // Changed after the destroys, so hooks that run during them still read the old scene's
        // name.
        ActiveSceneName = sceneName;
    }

    /// <summary>Destroys everything, kept objects included (end of an engine run, tests).</summary>
    public static void DestroyAll()
    {
        var roots = new List<SceneObject>();
        foreach (var sceneObject in _objects)
        {
            if (sceneObject != null && sceneObject.Transform.Parent == null)
                roots.Add(sceneObject);
        }
        foreach (var root in roots)
            DestroyNow(root);
        _destroyObjects.Clear();
        _destroyComponents.Clear();
        _objects.Clear();
        _components.Clear();
        // The counts are list size minus holes, so the counters must be zeroed together with the
        // lists.
        _holes = 0;
        _objectHoles = 0;
        ActiveSceneName = Scenes.FirstSceneName;
    }

    private static void DestroyComponentCore(Component component)
    {
        if (component.IsDestroyed)
            return;
        // A component that was told it is enabled hears the disable hook first, before it is
        // marked destroyed.
        if (component.IsEnabledNotified)
        {
            component.IsEnabledNotified = false;
            Call(component, Hook.Disabled);
        }
        var wasCreated = component.IsCreated;
        component.MarkDestroyed();
        // A component whose object was never active was not created: it has no slot and got no
        // creation hook, so it gets no destroy hook either.
        if (wasCreated)
        {
            var index = component.WorldIndex;
            if (index >= 0 && index < _components.Count && _components[index] == component)
            {
                // Blanked rather than removed, so later components keep their index while a pass
                // is walking the list.
                _components[index] = null;
                _holes++;
            }
            Call(component, Hook.Destroyed);
        }
    }

    private static void ApplyActivity(SceneObject sceneObject)
    {
        var active = sceneObject.ActiveInHierarchy;
        var components = sceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
                continue;
            // A component added to an inactive object is created here on first activation. Create
            // already reconciles it, hence the continue.
            if (active && !component.IsCreated)
            {
                Create(component);
                continue;
            }
            if (component.IsCreated)
                Reconcile(component);
        }
        // A copy, since a child's hooks may move children; a rented one, since pools switch objects on and
        // off every frame.
        var children = sceneObject.Transform.ChildrenList;
        var count = children.Count;
        if (count == 0)
            return;
        var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            children.CopyTo(copy);
            // Bounded by count, not by the array's length, since the pool may hand out a longer
            // array than asked for.
            for (var i = 0; i < count; i++)
            {
                // A child switched off itself was inactive before and stays so, and its whole
                // branch with it, so nothing there needs telling.
                if (copy[i].SceneObject.ActiveSelf)
                    ApplyActivity(copy[i].SceneObject);
            }
        }
        finally
        {
            // Cleared before its return, so the shared pool does not keep destroyed transforms
            // alive.
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    private static void CollectSubtree(SceneObject sceneObject, List<SceneObject> into)
    {
        into.Add(sceneObject);
        foreach (var child in sceneObject.Transform.ChildrenList)
            CollectSubtree(child.SceneObject, into);
    }

    private static void RunStarted(Hook hook)
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _components[i];
            if (component != null && component.IsStarted && component.IsLive)
                Call(component, hook);
        }
    }

    private static void Broadcast(Hook hook)
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _components[i];
            if (component != null && component.IsLive)
                Call(component, hook);
        }
    }

    private static void Compact()
    {
        if (_holes > 0)
        {
            // RemoveAll keeps the order, so creation order survives. Slots A, null, C become A, C,
            // and C's index must drop from 2 to 1, or its later destroy would fail the slot check
            // and leave it listed.
            _components.RemoveAll(static c => c == null);
            for (var i = 0; i < _components.Count; i++)
                _components[i]!.WorldIndex = i;
            _holes = 0;
        }
        if (_objectHoles > 0)
        {
            _objects.RemoveAll(static o => o == null);
            for (var i = 0; i < _objects.Count; i++)
                _objects[i]!.WorldIndex = i;
            _objectHoles = 0;
        }
    }

    /// <summary>
    /// Catching here keeps one failing hook from ending a pass for the other components or leaving
    /// a destroy half done.
    /// </summary>
    private static void Call(Component component, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created: component.CallCreated(); break;
                case Hook.Enabled: component.CallEnabled(); break;
                case Hook.Disabled: component.CallDisabled(); break;
                case Hook.FirstFrame: component.CallFirstFrame(); break;
                case Hook.Frame: component.CallFrame(); break;
                case Hook.LateFrame: component.CallLateFrame(); break;
                case Hook.FixedStep: component.CallFixedStep(); break;
                case Hook.Destroyed: component.CallDestroyed(); break;
                case Hook.Paused: component.CallApplicationPause(true); break;
                case Hook.Resumed: component.CallApplicationPause(false); break;
                case Hook.Focused: component.CallApplicationFocus(true); break;
                case Hook.Unfocused: component.CallApplicationFocus(false); break;
                case Hook.Quit: component.CallApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>
    /// Lets one loop serve several hooks. A new value also needs a case in Call, whose switch has
    /// no default and would silently do nothing.
    /// </summary>
    private enum Hook
    {
        Created,
        Enabled,
        Disabled,
        FirstFrame,
        Frame,
        LateFrame,
        FixedStep,
        Destroyed,
        Paused,
        Resumed,
        Focused,
        Unfocused,
        Quit,
    }
}
