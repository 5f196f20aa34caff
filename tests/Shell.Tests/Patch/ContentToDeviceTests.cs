using Assets.Script.Patch;
using Assets.Script.Start;
using ContentBuilder;
using LocalServers;

namespace Shell.Tests.Patch;

/// <summary>
/// From content sources to an up-to-date device: the build steps write the package and the network's
/// tree, the local servers serve it, and the startup configuration and patch download bring a device
/// holding the package up to the newest version.
/// </summary>
[Collection("Engine")]
public sealed class ContentToDeviceTests
{
    private const string Identifier = "com.test.content";

    [Fact]
    public async Task Built_content_served_by_the_local_servers_brings_a_packaged_device_up_to_date()
    {
        using var device = new TestDevice(identifier: Identifier);
        var content = Path.Combine(device.Root, "content");
        var output = Path.Combine(device.Root, "build");
        var cdnRoot = Path.Combine(output, "cdn");
        await using var config = new LocalServerHost(0, [new ConfigServerModule(Path.Combine(cdnRoot, ConfigItemsStep.FolderName))]);
        await config.StartAsync();
        await using var network = new ContentNetwork(cdnRoot, 2);
        await network.StartAsync();
        network[0].Faults.ForAll().Always(Fault.Refuse);

        TestDevice.Write(content + "/app_settings.json", "{\"version\":\"1.0.0\",\"identifier\":\"" + Identifier + "\"}");
        TestDevice.Write(content + "/startup.json", "{\"Name\":\"Demo\",\"Version\":\"1.0.0\",\"Server\":[\"" + config.BaseUrl + "\"]}");
        TestDevice.Write(content + "/config.txt", "cache=1\ncdn=" + network.BaseUrls[0] + "\ncdn=" + network.BaseUrls[1] + "\n");
        TestDevice.Write(content + "/versions/versions.json", "{\"package\":\"1.0.0\",\"patches\":[\"1.0.1\",\"1.0.2\"]}");
        TestDevice.Write(content + "/versions/1.0.0/data/greeting.dat", "hello from 1.0.0");
        TestDevice.Write(content + "/versions/1.0.0/data/same.dat", "same");
        TestDevice.Write(content + "/versions/1.0.1/data/greeting.dat", "hello from 1.0.1");
        TestDevice.Write(content + "/versions/1.0.2/data/greeting.dat", "hello from 1.0.2");
        TestDevice.Write(content + "/versions/1.0.2/data/same.dat", "same");
        var context = new BuildContext(content, output);
        foreach (IBuildStep step in (IBuildStep[])[new StartupDataStep(), new ContentVersionsStep(), new ConfigItemsStep()])
            Assert.Null(step.Run(context));

        // What the start-up copy of the package would have put into the cache.
        var packageData = Path.Combine(ContentVersionsStep.PackagePatchRoot(context), "data");
        foreach (var name in (ReadOnlySpan<string>)["startup.dat", "version.txt", "md5_package.dat", "greeting.dat", "same.dat"])
            File.Copy(Path.Combine(packageData, name), Path.Combine(Directory.CreateDirectory(TestDevice.CacheData).FullName, name));

        Assert.True(StartupConfig.Instance.Init());
        var codes = new List<int>();
        StartupConfig.Instance.LoadRemoteConfig(codes.Add);
        device.RunUntil(() => codes.Count > 0);
        Assert.Equal([0], codes);
        Assert.Equal("1.0.2", StartupConfig.Instance.ConfigItemAsString(PatchDownloader.PatchVersionItemKey, null));

        var outcomes = PatchNetwork.Outcomes(PatchNetwork.Run(device));

        Assert.Equal([PatchDownloader.DownloadCdnFailed, PatchDownloader.DownloadSuccess], outcomes.Select(o => o.Result));
        Assert.Equal(["data/greeting.dat", "data/md5_patch.dat", "data/version.txt"], TestDevice.FilesBelow(TestDevice.PatchRoot));
        Assert.Equal("hello from 1.0.2", File.ReadAllText(TestDevice.PatchRoot + "/data/greeting.dat"));
        Assert.Equal("1.0.2", File.ReadAllText(TestDevice.PatchData + "/version.txt"));
        PatchNetwork.AssertNoTemporaryFiles(device);
    }
}
