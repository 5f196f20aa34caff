/*
 * Checks the life of a loaded bundle: opening it at once or over several frames, refusing to open
 * it twice, unloading it with or without its assets, and finding it by path or address. The
 * bundles come from one helper that writes a text, a texture and a sprite that uses the texture.
 * Open bundles are kept in a static registry, so the tests share one xUnit collection and the
 * folder's Dispose unloads what a test leaves open. Asynchronous requests finish while frames run,
 * which is why the tests step the session until they are done.
 */
using Platform.Assets;
using Platform.Bundles;
using Platform.Engine;
using Platform.IO;

namespace Platform.Tests.Bundles;

[Collection("Engine")]
public sealed class BundleLoadingTests : IDisposable
{
    private readonly BundleTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The file name can differ from the bundle name, so a test can put two files with the same
    /// bundle name side by side. Without one, the file is named after the bundle.
    /// </summary>
    private string SaveBundle(string name, string? fileName = null)
    {
        var writer = new BundleWriter(name);
        writer.AddText("note", "text of " + name);
        writer.Add("atlas", AssetKind.Texture, TestPayloads.Png(2, 2));
        writer.AddJson("icon", AssetKind.Sprite, """{ "texture": "atlas" }""");
        return _folder.Save(writer, fileName);
    }

    [Fact]
    public void Asynchronous_bundle_and_asset_loads_complete_over_frames()
    {
        using var session = new HeadlessSession();
        var path = SaveBundle("async");

        var bundleRequest = BundleFile.LoadFromFileAsync(path);
        BundleTestFolder.RunUntilDone(session, bundleRequest);

        Assert.True(bundleRequest.Succeeded, bundleRequest.Error);
        Assert.Equal(1f, bundleRequest.Progress);
        var bundle = bundleRequest.Bundle!;
        // The asynchronous path must register the bundle just as the direct one does.
        Assert.Same(bundle, BundleFile.FindLoaded("async"));

        // The sprite's texture is linked on the main thread when the request completes.
        var assetRequest = bundle.LoadAssetAsync("icon", AssetKind.Sprite);
        BundleTestFolder.RunUntilDone(session, assetRequest);
        var icon = Assert.IsType<SpriteAsset>(assetRequest.Asset);
        Assert.Same(bundle.LoadAsset("atlas", AssetKind.Texture), icon.Texture);
        Assert.Same(icon, bundle.LoadAsset("icon"));

        // An asset already loaded completes at the first poll, with the cached object.
        var again = bundle.LoadAssetAsync("icon");
        Assert.True(again.IsDone);
        Assert.Same(icon, again.Asset);

        // No frame is run here: an unknown name is known to fail at once, so the request is
        // already done and carries the error.
        var missing = bundle.LoadAssetAsync("nothing");
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Contains("is not in bundle \"async\"", missing.Error);
    }

    [Fact]
    public void A_bundle_opens_once_by_file_and_by_name()
    {
        using var session = new HeadlessSession();
        var path = SaveBundle("shared");
        // Same bundle name and content in a second file, so the refusal for the name can be told
        // apart from the refusal for the path.
        var copy = SaveBundle("shared", "copy.bundle");
        var first = BundleFile.LoadFromFile(path)!;

        Assert.Null(BundleFile.LoadFromFile(path, out var sameFile));
        Assert.Contains("the file is already loaded as bundle \"shared\"", sameFile);
        Assert.Null(BundleFile.LoadFromFile(copy, out var sameName));
        Assert.Contains("another bundle named \"shared\" is already loaded", sameName);
        var asyncCopy = BundleFile.LoadFromFileAsync(copy);
        BundleTestFolder.RunUntilDone(session, asyncCopy);
        Assert.Null(asyncCopy.Bundle);
        Assert.Contains("already loaded", asyncCopy.Error);
        // The three refused loads must neither replace the first bundle nor add to the list.
        Assert.Equal([first], BundleFile.GetAllLoaded());

        // Once unloaded, the bundle opens again, from either file.
        first.Unload(unloadAllLoadedObjects: false);
        Assert.NotNull(BundleFile.LoadFromFile(copy));
    }

    [Fact]
    public void Unloading_keeps_or_releases_the_loaded_assets()
    {
        using var session = new HeadlessSession();
        var path = SaveBundle("unload");

        var bundle = BundleFile.LoadFromFile(path)!;
        var kept = bundle.LoadAsset<TextAsset>("note")!;
        // The asset outlives its bundle: its text stays readable and it no longer names a bundle,
        // while the bundle object itself refuses further loads.
        bundle.Unload(unloadAllLoadedObjects: false);
        Assert.True(bundle.IsUnloaded);
        Assert.Null(BundleFile.FindLoaded("unload"));
        Assert.Equal("text of unload", kept.Text);
        Assert.Null(kept.BundleName);
        Assert.Null(bundle.LoadAsset("note", null, out var closed));
        Assert.Equal("the bundle is unloaded", closed);

        // Opened again, the bundle makes a new object; unloading with its objects releases them.
        var reopened = BundleFile.LoadFromFile(path)!;
        var fresh = reopened.LoadAsset<TextAsset>("note")!;
        Assert.NotSame(kept, fresh);
        var texture = reopened.LoadAsset<TextureAsset>("atlas")!;
        // Decoding first means the texture holds pixel data when the bundle releases it.
        Assert.True(texture.Prepare());
        reopened.Unload(unloadAllLoadedObjects: true);
        Assert.True(fresh.IsUnloaded);
        Assert.True(texture.IsUnloaded);
        Assert.Throws<InvalidOperationException>(() => fresh.Text);
        // This asset came from the first opening, so unloading the second one with its objects
        // must not touch it.
        Assert.False(kept.IsUnloaded);
    }

    [Fact]
    public void An_unloaded_asset_is_forgotten_and_a_request_outlived_by_its_bundle_fails()
    {
        using var session = new HeadlessSession();
        var bundle = BundleFile.LoadFromFile(SaveBundle("single"))!;
        var note = bundle.LoadAsset<TextAsset>("note")!;
        note.Unload();
        // Unloading an asset directly must also remove it from the bundle's cache, or the next
        // load would hand back the released object.
        Assert.Equal(0, bundle.LoadedAssetCount);
        var next = bundle.LoadAsset<TextAsset>("note")!;
        Assert.NotSame(note, next);
        Assert.Equal("text of single", next.Text);

        var pending = bundle.LoadAssetAsync("atlas", AssetKind.Texture);
        // No frame is run between the request and the unload, so the request is still open when
        // its bundle goes away. It must end with an error, not wait forever or deliver an asset.
        bundle.Unload(unloadAllLoadedObjects: true);
        BundleTestFolder.RunUntilDone(session, pending);
        Assert.Null(pending.Asset);
        Assert.Equal("the bundle is unloaded", pending.Error);
    }

    [Theory]
    [InlineData("package")]
    [InlineData("file")]
    [InlineData("unknown scheme")]
    [InlineData("escape")]
    public void Bundles_open_from_package_and_file_addresses(string form)
    {
        using var session = new HeadlessSession();
        var package = Path.Combine(_folder.Root, "package");
        var writer = new BundleWriter("packaged");
        writer.AddText("note", "inside");
        // The file goes under "assets" because a package address is relative to that folder:
        // "pack/android/..." stands for package/assets/pack/android/....
        writer.Save(Path.Combine(package, "assets", "pack", "android", "bundle", "packaged.bundle"));
        // The last form climbs out of "assets" and back in, so it would lead to the file that
        // exists. It must therefore be refused for the ".." itself, not because nothing is found.
        var address = form switch
        {
            "package" => PackageUrl.Make(package, "pack/android/bundle/packaged.bundle"),
            "file" => "file://" + Path.Combine(package, "assets", "pack", "android", "bundle", "packaged.bundle"),
            "unknown scheme" => "ftp://example/packaged.bundle",
            _ => PackageUrl.Make(package, "../assets/pack/android/bundle/packaged.bundle"),
        };

        var bundle = BundleFile.LoadFromFile(address, out var error);

        if (form is "package" or "file")
        {
            Assert.NotNull(bundle);
            // The bundle keeps the address in the form the caller gave, not the path it was
            // resolved to.
            Assert.Equal(address, bundle.Address);
            Assert.Equal("inside", bundle.LoadAsset<TextAsset>("note")!.Text);
        }
        else
        {
            Assert.Null(bundle);
            Assert.Contains("not a file path", error);
        }
    }
}
