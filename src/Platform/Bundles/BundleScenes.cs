using Platform.Assets;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Bundles;

/// <summary>
/// Loading scenes by name out of the open bundles. Loading a scene makes it the active scene through
/// <see cref="Scenes.ChangeTo"/> (every object not kept across scenes is destroyed), applies its
/// settings and makes its objects. The bundle holding the scene must be open first. Main thread only.
/// </summary>
public static class BundleScenes
{
    /// <summary>The open bundle holding a scene of that name (the earliest opened when several do), or null.</summary>
    public static BundleFile? FindBundleOf(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        MainThread.Assert("Finding a scene");
        foreach (var bundle in OpenBundles.InOrder)
        {
            if (bundle.Contains(sceneName, AssetKind.Scene))
                return bundle;
        }
        return null;
    }

    /// <summary>Loads and activates a scene now; false when it cannot be loaded (logged), the old scene then stays.</summary>
    public static bool Load(string sceneName)
    {
        if (Load(sceneName, out var error))
            return true;
        EngineLog.Error("Scene \"" + sceneName + "\" could not be loaded: " + error);
        return false;
    }

    /// <summary>As <see cref="Load(string)"/> without logging; on false, <paramref name="error"/> says why.</summary>
    public static bool Load(string sceneName, out string? error)
    {
        var bundle = FindBundleOf(sceneName);
        if (bundle == null)
        {
            error = NotFound(sceneName);
            return false;
        }
        if (bundle.LoadAsset(sceneName, AssetKind.Scene, out error) is not SceneAsset scene)
            return false;
        Activate(scene);
        return true;
    }

    /// <summary>Starts loading a scene; it becomes active in the first poll after its payload was read.</summary>
    public static SceneRequest LoadAsync(string sceneName)
    {
        var bundle = FindBundleOf(sceneName);
        return bundle == null
            ? new SceneRequest(sceneName, null, NotFound(sceneName))
            : new SceneRequest(sceneName, bundle.LoadAssetAsync(sceneName, AssetKind.Scene), null);
    }

    internal static void Activate(SceneAsset scene)
    {
        Scenes.ChangeTo(scene.Name);
        if (scene.Settings.ClearColor is { } clear)
            Graphics.ClearColor = clear;
        scene.InstantiateObjects();
    }

    private static string NotFound(string sceneName) => "no open bundle holds a scene named \"" + sceneName + "\"";
}
