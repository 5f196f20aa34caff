using LocalServers;

namespace Shell.Tests.Start;

/// <summary>The content network is any web server: a first install served by Debian's nginx alone.</summary>
[Collection(BootRunsCollection.Name)]
public sealed class NginxContentNetworkTests(BootContentFixture content)
{
    // Runs end at the title screen ("--until"); the frame count only bounds a boot slowed by a loaded machine.
    private const int BootFrames = 420;

    [Fact]
    public async Task AFirstInstallThroughNginxMatchesTheServedTree()
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        using var nginx = NginxServer.Start(rig.CdnDir);
        // The rig's own content servers stay listed behind nginx but answer nothing useful.
        foreach (var server in rig.Network.Servers)
            server.Faults.ForAll().Always(Fault.Status404);
        rig.SetConfig("cdn=" + nginx.BaseUrl + "\n");

        var log = rig.RunGame(BootFrames * 6, "--until", "GameStart: title screen");

        Assert.Contains("Unzip file:run_patch Success", log);
        Assert.Contains("GameStart: title screen, content " + BootRig.PatchVersion, log);
        Assert.Equal("0", BootRig.StepValue(Assert.Single(rig.Steps("patch_download_result")), "result"));
        InstalledTree.AssertMatches(rig.CdnDir, rig.DataDir, BootRig.PatchVersion);
        Assert.Contains(nginx.AccessLog, line => line.StartsWith("/" + BootRig.PatchVersion + "/pack/android/data/run_patch.a 200 ", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Network.Servers.SelectMany(server => server.Requests), request => request.Path.Contains("/pack/android/data/", StringComparison.Ordinal));
    }
}
