using LocalServers;

namespace Shell.Tests.Start;

/// <summary>
/// The real executable with and without "--host-health on": the first content server refuses every
/// request and the second fails one file once, so the first patch run fails and its retry (the press
/// on the download failure's box) is the second run of the same game.
/// </summary>
public sealed class HostHealthBootTests(BootContentFixture content) : IClassFixture<BootContentFixture>
{
    [Theory]
    [InlineData("on", new[] { "1", "2", "0" })]
    [InlineData("off", new[] { "1", "2", "1", "0" })]
    public async Task The_retry_starts_with_the_server_that_delivered_only_when_the_figures_are_on(string hostHealth, string[] results)
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        rig.Network[0].Faults.ForAll().Always(Fault.Refuse);
        rig.Network[1].Faults.For("/" + BootRig.PatchVersion + "/pack/android/data/demo_added.dat").FirstRequests(1, Fault.Status404);

        var log = rig.RunGame(BootRunTests.BootFrames * 3, "--host-health", hostHealth, "--press", "n85@1");

        Assert.Contains("GameStart: title screen, content " + BootRig.PatchVersion, log);
        Assert.Equal(results, rig.Steps("patch_download_result").Select(r => BootRig.StepValue(r, "result")));
        var records = rig.Steps("cdn_health");
        if (hostHealth == "off")
        {
            Assert.Empty(records);
            Assert.DoesNotContain("Cdn order by health:", log);
            return;
        }
        var (refusing, failedOnce) = (rig.Network[0].BaseUrl, rig.Network[1].BaseUrl);
        Assert.Contains("Cdn order by health:" + failedOnce + "," + refusing, log);
        // One record per server at the end of each run; the refusing one was asked only in the first run.
        Assert.Equal(4, records.Length);
        Assert.All(records.Where(r => BootRig.StepValue(r, "host") == refusing),
            r => Assert.Equal(("1", "1"), (BootRig.StepValue(r, "attempts"), BootRig.StepValue(r, "failures"))));
        var last = records.Last(r => BootRig.StepValue(r, "host") == failedOnce);
        Assert.Equal("1", BootRig.StepValue(last, "failures"));
        Assert.True(long.Parse(BootRig.StepValue(last, "bytes")!) > 0);
    }
}
