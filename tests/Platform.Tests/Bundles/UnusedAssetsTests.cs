using System.Runtime.CompilerServices;
using Platform.Assets;
using Platform.Bundles;
using Platform.Engine;

namespace Platform.Tests.Bundles;

[Collection("Engine")]
public sealed class UnusedAssetsTests : IDisposable
{
    private readonly BundleTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Textures_a_closed_bundle_left_behind_are_freed_once_nothing_holds_them()
    {
        using var session = new HeadlessSession();
        var writer = new BundleWriter("left");
        writer.Add("kept", AssetKind.Texture, TestPayloads.Png(4, 4));
        writer.Add("dropped", AssetKind.Texture, TestPayloads.Png(4, 4));
        var bundle = BundleFile.LoadFromFile(_folder.Save(writer))!;
        UnusedAssets.Unload();
        var imagesBefore = RaylibAssets.LiveImages;

        var kept = bundle.LoadAsset<TextureAsset>("kept")!;
        Assert.True(kept.Prepare());
        var dropped = DecodeAndForget(bundle, "dropped");
        Assert.Equal(imagesBefore + 2, RaylibAssets.LiveImages);

        // Closed without its objects: both textures keep their decoded images.
        bundle.Unload(unloadAllLoadedObjects: false);
        Assert.Equal(imagesBefore + 2, RaylibAssets.LiveImages);

        Assert.True(UnusedAssets.Unload() >= 1);

        Assert.True(dropped.TryGetTarget(out var freed));
        Assert.True(freed.IsUnloaded);
        Assert.False(kept.IsUnloaded);
        Assert.Equal(4, kept.Width);
        Assert.Equal(imagesBefore + 1, RaylibAssets.LiveImages);
        GC.KeepAlive(kept);

        // An asset dropped between sweeps goes with the next frame, without a forced collection.
        kept = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        session.Frames(1);
        Assert.Equal(imagesBefore, RaylibAssets.LiveImages);
    }

    // In its own frame, so no local of the test keeps the asset alive; the weak reference follows the
    // asset past its finaliser to where the sweep releases it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<TextureAsset> DecodeAndForget(BundleFile bundle, string name)
    {
        var asset = bundle.LoadAsset<TextureAsset>(name)!;
        Assert.True(asset.Prepare());
        return new WeakReference<TextureAsset>(asset, trackResurrection: true);
    }
}
