namespace Platform.Engine;

/// <summary>The active scene and changes between scenes.</summary>
public static class Scenes
{
    /// <summary>The scene name of objects kept across scene changes.</summary>
    public const string KeptSceneName = "KeepAcrossScenes";

    /// <summary>Name of the scene the engine starts in.</summary>
    public const string FirstSceneName = "First";

    public static string ActiveSceneName => SceneWorld.ActiveSceneName;

    /// <summary>Raised after the active scene changed, with the new scene's name.</summary>
    public static event Action<string>? SceneChanged;

    /// <summary>
    /// Makes <paramref name="sceneName"/> the active scene: every object of the scenes left behind is
    /// destroyed now, objects kept across scenes stay, and new objects belong to the new scene.
    /// </summary>
    public static void ChangeTo(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        MainThread.Assert("Changing the scene");
        SceneWorld.ChangeScene(sceneName);
        SceneChanged?.Invoke(sceneName);
    }
}
