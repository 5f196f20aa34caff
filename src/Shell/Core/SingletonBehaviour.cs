using Platform.Engine;

namespace Core;

/// <summary>
/// Base of a component that exists once: <see cref="Instance"/> creates it on first use, on a scene object
/// named after the type and kept across scenes. Main thread only.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>, new()
{
    private static T? _instance;

    protected SingletonBehaviour()
    {
    }

    public static T Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                var host = new SceneObject(typeof(T).Name);
                if (AppFacts.IsPlaying)
                    host.KeepAcrossScenes();
                // Added while inactive, so the creation hook runs on activation, when Instance is already set.
                host.SetActive(false);
                _instance = host.AddComponent<T>();
                host.SetActive(true);
            }
            return _instance;
        }
    }

    /// <summary>The instance if one exists, without creating it.</summary>
    internal static T? Live => _instance;

    /// <summary>Same as <see cref="DestroyImmediate"/>.</summary>
    public void Destroy() => DestroyImmediate();

    /// <summary>Forgets the instance if it is this one and destroys its scene object now.</summary>
    public void DestroyImmediate()
    {
        if (_instance == this)
            _instance = null;
        SceneObject.DestroyNow(SceneObject);
    }

    /// <summary>Called when the component is destroyed; derived managers release what they hold here.</summary>
    protected virtual void OnSingletonDestroyed()
    {
    }

    protected sealed override void OnDestroyed()
    {
        if (_instance == this)
            _instance = null;
        OnSingletonDestroyed();
    }
}
