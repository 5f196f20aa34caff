/*
 * Runs SceneLoader against small scene bundles and checks which scene is active, which one it
 * reports as current, and which bundles stay loaded. The constructor writes the bundles and the
 * manifest before it initialises the loader. Asynchronous loads start from a Lua script and then
 * need frames to be run until the callback fires; synchronous ones are checked right after the
 * call. Each scene holds one object with its own name, so finding that object proves the scene's
 * content is there.
 */
using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Platform.Assets;
using Platform.Engine;
using Platform.Lua;
using Shell.Tests.KvAsset;

namespace Shell.Tests.AssetLoader;

[Collection("Engine")]
public sealed class SceneLoaderTests : IDisposable
{
    private readonly LoaderDevice _device = new();
    private readonly LuaState _lua = new();

    public SceneLoaderTests()
    {
        Scene(SceneLoader.EmptySceneName, "Blank");
        Scene("Level1", "Hill");
        Scene("Level2", "Lake");
        // Listed, but its file is not a bundle.
        Scene("Broken", "Nothing");
        // The valid bundle written just above is overwritten, so the scene is known by name but
        // fails when it is opened.
        File.WriteAllText(Path.Combine(_device.Device.PackageDir, "assets/pack/android/bundle/Broken.bundle"), "junk");
        _device.UseManifest();
        _lua.RegisterBindings();
        SceneLoader.Instance.Init();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _device.Dispose();
    }

    private static ZBundleLoader Loader => ZBundleLoader.Instance;

    private static SceneLoader Scenes => SceneLoader.Instance;

    [Fact]
    public void Asynchronous_loads_pass_the_empty_scene_and_unload_the_scene_left_behind()
    {
        Assert.False(Loader.GetBundle(SceneLoader.EmptySceneName)!.AutoUnload);

        Assert.Equal("true", LoadAsync("Level1", useEmpty: true));
        Assert.Equal("Level1", Platform.Engine.Scenes.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("Hill"));
        Assert.Equal("Level1", Scenes.CurrentSceneName);
        Assert.NotEmpty(_device.Device.Log.LinesWith("Load Scene Cost:"));

        Assert.Equal("true", LoadAsync("Level2", useEmpty: false));
        // Level1's bundle goes once Level2 has taken its place, not when the load is requested.
        Assert.Null(Loader.GetBundle("Level1"));
        Assert.NotNull(SceneObject.Find("Lake"));
        Assert.Null(SceneObject.Find("Hill"));

        // The current scene again: it reloads from the bundle it keeps.
        Assert.Equal("true", LoadAsync("Level2", useEmpty: false));
        Assert.NotNull(Loader.GetBundle("Level2")!.Bundle);
        Assert.Equal("Level2", Scenes.CurrentSceneName);

        // Even a pass that marks assets unused and then unloads must leave the empty scene's
        // bundle, in line with the AutoUnload value checked at the start.
        Loader.MarkAssetUnUsed();
        Loader.UnloadUnusedBundle();
        Assert.NotNull(Loader.GetBundle(SceneLoader.EmptySceneName)!.Bundle);
    }

    [Fact]
    public void A_scene_whose_bundle_is_loaded_starts_in_the_same_call_without_the_empty_scene()
    {
        Loader.LoadBundle("Level1", true, null);

        Scenes.LoadSceneAsync("Level1", false);

        // No frame has run yet, so these states were set inside LoadSceneAsync itself. The empty
        // scene already counts as loaded, so nothing waits for it.
        Assert.Equal(SceneLoader.LoadStateSceneLoading, Scenes.SceneLoadState);
        Assert.Equal(SceneLoader.LoadStateSceneLoaded, Scenes.EmptyLoadState);
        // LoadSceneName turns null when the load is over, which ends the wait here without a
        // callback.
        _device.RunUntil(() => Scenes.LoadSceneName == null);
        Assert.Equal("Level1", Scenes.CurrentSceneName);
    }

    [Fact]
    public void A_failed_scene_reports_false_and_the_current_scene_keeps_its_bundle()
    {
        Scenes.LoadSceneSync("Level1", useEmpty: true);
        Assert.Equal("Level1", Platform.Engine.Scenes.ActiveSceneName);

        // The load passes through the empty scene before it fails, yet Level1 stays the current
        // scene and keeps its bundle.
        Assert.Equal("false", LoadAsync("Broken", useEmpty: true));
        Assert.Equal("Level1", Scenes.CurrentSceneName);
        Assert.NotNull(Loader.GetBundle("Level1")!.Bundle);
        Assert.Null(Loader.GetBundle("Broken"));

        Scenes.LoadSceneSync("Broken", useEmpty: false);
        Assert.Equal("Level1", Scenes.CurrentSceneName);
        // The failed loads must not lose track of Level1: the next successful load still unloads
        // its bundle.
        Scenes.LoadSceneSync("Level2", useEmpty: false);
        Assert.Null(Loader.GetBundle("Level1"));
        Assert.Equal("Level2", Platform.Engine.Scenes.ActiveSceneName);
    }

    private void Scene(string name, string objectName) =>
        _device.Bundle(name, [LoaderDevice.Json(name, AssetKind.Scene, "{ \"objects\": [ { \"name\": \"" + objectName + "\" } ] }")]);

    /// <summary>Loads the scene from Lua and runs frames until its callback; returns what it was given.</summary>
    private string LoadAsync(string sceneName, bool useEmpty)
    {
        // The result is cleared first so that an earlier call's answer cannot end the wait. The
        // callback stores tostring(ok), so a failure arrives as "false" and stays distinct from
        // nil, which means no answer yet.
        _lua.DoString("result = nil; SceneLoader.Instance:LoadScene('" + sceneName + "', " + (useEmpty ? "true" : "false")
            + ", false, function(ok) result = tostring(ok) end)");
        using var globals = _lua.Globals;
        _device.RunUntil(() => globals.GetString("result") != null);
        return globals.GetString("result")!;
    }
}
