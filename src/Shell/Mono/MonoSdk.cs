using Platform.Android;
using Platform.Engine;

namespace Assets.Script.Mono;

/// <summary>
/// Receives the SDK's events: the Android side sends "OnSdkEvent" with the event's JSON text to the scene
/// object named "MonoSdk", which the engine delivers on the main thread; the text goes to
/// <see cref="SdkEventDispatcher.OnSdkEvent(string)"/>.
/// </summary>
public sealed class MonoSdk : Component
{
    public const string SceneObjectName = AndroidSide.SdkEventTarget;
    public const string EventMethod = AndroidSide.SdkEventMethod;

    /// <summary>Creates the "MonoSdk" scene object, kept across scenes, with this component; once only.</summary>
    public static void Init()
    {
        var existing = SceneObject.Find(SceneObjectName);
        if (existing is { IsDestroyQueued: false } && existing.GetComponent<MonoSdk>() is { IsDestroyed: false })
            return;
        var host = new SceneObject(SceneObjectName);
        host.KeepAcrossScenes();
        host.AddComponent<MonoSdk>();
    }

    /// <summary>Destroys the "MonoSdk" scene object now, when there is one.</summary>
    public static void UnInit()
    {
        var existing = SceneObject.Find(SceneObjectName);
        if (existing != null)
            SceneObject.DestroyNow(existing);
    }

    public void OnSdkEvent(string data) => SdkEventDispatcher.OnSdkEvent(data);

    protected override void OnMessage(string method, string argument)
    {
        if (method == EventMethod)
        {
            OnSdkEvent(argument);
            return;
        }
        EngineLog.Warning("MonoSdk has no receiver for the message " + method);
    }
}
