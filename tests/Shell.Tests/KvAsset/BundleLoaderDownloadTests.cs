using Assets.KvAsset.Runtime;
using Assets.Script.Start;
using LocalServers;
using Platform.Assets;

namespace Shell.Tests.KvAsset;

/// <summary>A split bundle that is not on the device, served by a local content network.</summary>
[Collection("Engine")]
public sealed class BundleLoaderDownloadTests
{
    // The package version of the built-in startup data: the content servers' "res" level.
    private const string RemoteFolder = "res/1.0/android/bundle";
    private const string RemotePath = "/" + RemoteFolder + "/far.bundle";

    /// <summary>
    /// Runs <paramref name="test"/> with a device whose manifest lists the split bundle "far" (asset
    /// "far_text"), absent from the device and served by one content server. The device is made after the
    /// server has started, on the thread that then runs the test, and is gone before the server stops.
    /// </summary>
    private static async Task WithServedBundleAsync(Action<LoaderDevice, LocalServerHost> test)
    {
        var cdn = Directory.CreateTempSubdirectory("bundle-cdn-").FullName;
        try
        {
            await using var network = new ContentNetwork(cdn, 1);
            await network.StartAsync();
            using var device = new LoaderDevice();
            var bytes = device.Bundle("far", [LoaderDevice.Text("far_text")], position: 1, onDevice: false);
            Directory.CreateDirectory(Path.Combine(cdn, RemoteFolder));
            File.WriteAllBytes(Path.Combine(cdn, RemoteFolder, "far.bundle"), bytes);
            StartupConfig.Instance.SetItemsForTests("cdn=" + network.BaseUrls[0] + "\n");
            device.UseManifest();
            test(device, network[0]);
        }
        finally
        {
            Directory.Delete(cdn, recursive: true);
        }
    }

    [Fact]
    public Task A_missing_split_bundle_is_downloaded_before_it_loads_and_a_synchronous_load_fetches_nothing() => WithServedBundleAsync((device, server) =>
    {
        var loader = device.Loader;
        Assert.Null(loader.LoadAsset("far_text", AssetKind.Text, true));
        Assert.Equal(0, server.RequestCount(RemotePath));

        TextAsset? text = null;
        var answered = false;
        loader.LoadAsset("far_text", AssetKind.Text, (_, _, obj, _) =>
        {
            answered = true;
            text = obj as TextAsset;
        }, true);
        Assert.False(answered);
        Assert.NotNull(ZBundleDownloader.Instance.GetDownload("far"));

        device.RunUntil(() => answered);

        Assert.Equal("far_text", text?.Text);
        Assert.True(File.Exists(Path.Combine(ZBundlePath.SplitBundlePath, "far.bundle")));
        Assert.Equal(1, server.RequestCount(RemotePath));
    });

    [Fact]
    public Task A_download_whose_first_try_fails_ends_the_load_without_object_and_a_later_success_loads_it() => WithServedBundleAsync((device, server) =>
    {
        server.Faults.For(RemotePath).FirstRequests(1, Fault.Status404);
        var answers = new List<Asset?>();
        device.Loader.LoadAsset("far_text", AssetKind.Text, (_, _, obj, _) => answers.Add(obj), true);

        device.RunUntil(() => answers.Count == 1);
        Assert.Null(answers[0]);

        // The retry succeeds: the bundle loads after all, and new loads get the asset.
        device.RunUntil(() => device.Loader.GetBundle("far")?.Bundle != null);
        device.Loader.LoadAsset("far_text", AssetKind.Text, (_, _, obj, _) => answers.Add(obj), true);
        Assert.IsType<TextAsset>(answers[1]);
        Assert.Equal(2, server.RequestCount(RemotePath));
    });
}
