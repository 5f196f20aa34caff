/*
 * Checks how ZAssetManifest picks one file for an asset name that several area folders hold. The
 * test fills a temporary project with one-byte files, generates the map for webgl, loads it and
 * asks for names without folder or extension. The constructor and Dispose reset the shared
 * services, so that the project root set here does not carry over into other tests.
 */
using Assets.KvAsset.Runtime;
using Shell.Tests.Patch;

namespace Shell.Tests.KvAsset;

[Collection("Engine")]
public sealed class ZAssetManifestTests : IDisposable
{
    private readonly TempFolder _project = new();

    public ZAssetManifestTests()
    {
        ProcessServices.ResetForTests();
        ZAssetManifest.Instance.ProjectRoot = _project.Path;
    }

    public void Dispose()
    {
        ProcessServices.ResetForTests();
        _project.Dispose();
    }

    [Fact]
    public void The_generated_map_prefers_the_shortest_area_folder_and_leaves_hidden_and_non_asset_files_out()
    {
        foreach (var file in (ReadOnlySpan<string>)[
            "Res/default/hero.png", "Res/default/ui/login.bytes", "Res/default/sub/sword.prefab", "Res/default/table.json",
            "Res/default/hero.png.meta", "Res/default/.hidden/ghost.png", "Res/default/scenepack/map.bytes",
            "Res/om/hero.png", "Res/om_test/hero.png", "Res/om_test/shield.prefab", "Res/cn/sword.prefab",
            "ResWebGL/default/sword.prefab", "ResWebGL/default/lit.shader"])
            _project.Write("Assets/" + file, [1]);
        var manifest = ZAssetManifest.Instance;

        // No area named: the release area's, "om".
        manifest.GenerateAssetManifest("Assets/KvAsset/Cache/asset.txt", "webgl", null);
        manifest.Load();

        // Only hero, shield and sword count; login, table, map, ghost, lit and the .meta file add
        // no name.
        Assert.Equal(3, manifest.Count);
        Assert.Equal("Assets/Res/om/hero.png", manifest.GetAssetFile("hero"));
        Assert.Equal("Assets/Res/om_test/shield.prefab", manifest.GetAssetFile("shield"));
        // The webgl folder wins over Res/default/sub and Res/cn, which hold a sword too.
        Assert.Equal("Assets/ResWebGL/default/sword.prefab", manifest.GetAssetFile("sword"));
        Assert.Null(manifest.GetAssetFile("login"));
        Assert.Null(manifest.GetAssetFile("lit"));
    }
}
