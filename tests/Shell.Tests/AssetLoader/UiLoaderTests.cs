/*
 * Checks how UiLoader builds a UI package from asset bundles and serves the package's textures.
 * Load finds the description asset named after the package plus "_fui", registers the package with
 * UiPackages, and later resource calls fetch textures synchronously or over several frames through
 * ZBundleLoader. The constructor sets up two bundles in group "start" and one outside it, so the
 * tests can tell what Unload releases. The device, the registered packages and the loaders are
 * shared state, which is why each test starts with a new LoaderDevice and disposes it.
 */
using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Platform.Assets;
using Platform.Ui;
using Shell.Tests.KvAsset;

namespace Shell.Tests.AssetLoader;

/// <summary>
/// The collection keeps these tests from running beside others that use the same static loaders.
/// </summary>
[Collection("Engine")]
public sealed class UiLoaderTests : IDisposable
{
    // Package "Start": three textures, of which "ghost" is in no bundle.
    private const string Description = """
        { "format": "ui-package", "version": 1, "name": "Start",
          "resources": [
            { "name": "bg", "kind": "texture", "asset": "start_bg", "extension": "png", "width": 8, "height": 4 },
            { "name": "icon", "kind": "texture", "asset": "start_icon", "extension": "png", "width": 4, "height": 4 },
            { "name": "ghost", "kind": "texture", "asset": "start_ghost", "extension": "png", "width": 4, "height": 4 } ],
          "components": [ { "name": "Main", "width": 100, "height": 100,
            "children": [ { "type": "image", "name": "img", "width": 8, "height": 4, "image": "bg" } ] } ] }
        """;

    private readonly LoaderDevice _device = new();
    private readonly byte[] _bgPng;

    public UiLoaderTests()
    {
        var bg = LoaderDevice.Texture("start_bg", 8, 4);
        // Keeps the PNG bytes that go into the bundle, to compare with what the loader hands out.
        _bgPng = bg.Item3;
        _device.Bundle("ui_start", [LoaderDevice.Json("Start_fui", AssetKind.Text, Description), bg], group: "start");
        _device.Bundle("ui_start_icons", [LoaderDevice.Texture("start_icon")], group: "start");
        _device.TextBundle("elsewhere", ["other"]);
        // Called after the last bundle is added, so that the manifest can list all three.
        _device.UseManifest();
    }

    public void Dispose() => _device.Dispose();

    private static ZBundleLoader Loader => ZBundleLoader.Instance;

    [Fact]
    public void A_package_comes_from_its_description_asset_once_and_its_group_goes_with_it()
    {
        var package = UiLoader.Instance.Load("Start");

        Assert.NotNull(package);
        Assert.Same(package, UiPackages.GetByName("Start"));
        // The description's record is dropped; its bundle stays for the package's textures.
        var bundle = Loader.GetBundle("ui_start")!;
        Assert.Null(bundle.GetAsset("Start_fui"));
        Assert.NotNull(bundle.Bundle);

        // Already added: no bundle is touched.
        Loader.UnloadAll(true);
        // The bundles were just dropped, so a count of zero afterwards shows that Load returned
        // the registered package without reading its description again.
        Assert.Same(package, UiLoader.Instance.Load("Start"));
        Assert.Equal(0, Loader.BundleCount);

        // Brings ui_start back after UnloadAll; without it, the bundle would be gone before Unload
        // and the check below would prove nothing. "other" does the same for the bundle outside
        // the group.
        UiLoader.Instance.LoadResourceSync("start_bg", "png", UiResourceKind.Texture, out _);
        Loader.LoadAsset("other", null, true);
        UiLoader.Instance.Unload("Start");
        Assert.Null(UiPackages.GetByName("Start"));
        Assert.Null(Loader.GetBundle("ui_start"));
        Assert.NotNull(Loader.GetBundle("elsewhere"));
    }

    [Fact]
    public void Package_resources_load_through_both_loaders_and_a_missing_one_is_logged()
    {
        var package = UiLoader.Instance.Load("Start")!;

        var png = UiLoader.Instance.LoadResourceSync("start_bg", "png", UiResourceKind.Texture, out var destroy);
        Assert.Equal(_bgPng, png);
        Assert.Equal(UiDestroyMethod.Unload, destroy);
        // The package now holds the texture, so its record must not be unloaded automatically.
        Assert.False(Loader.GetBundle("ui_start")!.GetAsset("start_bg")!.AutoUnload);

        var icon = package.GetItem("icon")!;
        UiLoader.Instance.LoadResourceAsync(icon.Asset, icon.Extension, icon.Kind, icon);
        // Nothing has arrived yet when the call returns; the item changes state only as frames
        // run. The icon lives in the group's second bundle.
        Assert.Equal(UiResourceState.NotLoaded, icon.State);
        _device.RunUntil(() => icon.State != UiResourceState.NotLoaded);
        Assert.Equal(UiResourceState.Loaded, icon.State);
        Assert.Equal(4, icon.Texture!.Width);
        Assert.Equal(UiDestroyMethod.Unload, icon.DestroyMethod);

        var ghost = package.GetItem("ghost")!;
        UiLoader.Instance.LoadResourceAsync(ghost.Asset, ghost.Extension, ghost.Kind, ghost);
        // An asset that no bundle holds is settled within the call, with no frame needed.
        Assert.Equal(UiResourceState.Missing, ghost.State);
        Assert.Null(UiLoader.Instance.LoadResourceSync("start_ghost", "png", UiResourceKind.Texture, out _));
        // One line from the asynchronous call and one from the synchronous call.
        Assert.Equal(2, _device.Device.Log.LinesWith("Not Found Resource of:start_ghost").Length);
    }

    [Fact]
    public void A_package_without_description_asset_gives_nothing()
    {
        Assert.Null(UiLoader.Instance.Load("Login"));
        // The failed load is logged once, with the asset name it looked for.
        Assert.Single(_device.Device.Log.LinesWith("Can't Load Package:Login,AssetName is:Login_fui"));
    }
}
