using System.Diagnostics;
using Assets.Script.Patch;

namespace Shell.Tests.Start;

/// <summary>
/// The game killed in the middle of a large patch file: with "--resume-downloads on" the next start asks
/// only for the rest of it; without, the next start fetches it whole and nothing of the first is kept.
/// </summary>
[Collection(BootRunsCollection.Name)]
public sealed class ResumedBootTests(BootContentFixture content)
{
    // Runs end at the title screen ("--until"); the frame count only bounds a boot slowed by a loaded machine.
    private const int BootFrames = 420;
    private const string Name = "data/resumed_large.dat";
    private const int Size = 24 << 20;
    private static readonly TimeSpan KillLimit = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("on")]
    [InlineData("off")]
    public async Task A_start_after_a_kill_mid_file_asks_only_for_the_rest_when_resuming_is_on(string resume)
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        var bytes = new byte[Size];
        new Random(22).NextBytes(bytes);
        rig.ReplacePatchFile(Name, bytes);
        var path = "/" + BootRig.PatchVersion + "/pack/android/" + Name;
        var staging = Path.Combine(rig.PatchDataDir, Path.GetFileName(Name) + PatchDownloader.StagingSuffix);
        var sidecar = DownloadResume.SidecarOf(staging);
        // Slow enough that the file is still coming in when the game is killed.
        rig.Network.SetRateLimit(4_000_000);

        using (var game = rig.StartGame(BootFrames * 20, null, "--resume-downloads", resume))
        {
            var clock = Stopwatch.StartNew();
            while (!game.HasExited && !(File.Exists(staging) && new FileInfo(staging).Length >= 2 << 20))
            {
                if (clock.Elapsed > KillLimit)
                    game.Kill(entireProcessTree: true);
                Assert.True(clock.Elapsed < KillLimit, "the large file never started coming in");
                Thread.Sleep(5);
            }
            Assert.False(game.HasExited, "the game ended before the large file came in");
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        var kept = new FileInfo(staging).Length;
        Assert.InRange(kept, 2 << 20, Size - 1);
        Assert.Equal(resume == "on", File.Exists(sidecar));

        rig.Network.SetRateLimit(0);
        var log = rig.RunGame(BootFrames * 6, "--until", "GameStart: title screen", "--resume-downloads", resume);

        Assert.Contains("GameStart: title screen, content " + BootRig.PatchVersion, log);
        InstalledTree.AssertMatches(rig.CdnDir, rig.DataDir, BootRig.PatchVersion);
        var ranges = rig.Network.Servers.SelectMany(server => server.Requests).Where(r => r.Path == path).Select(r => r.Range).ToArray();
        Assert.Equal(resume == "on" ? ["", "bytes=" + kept + "-"] : ["", ""], ranges);
        Assert.Equal(resume == "on", log.Contains("Patch file resumed:" + Name + ",kept:" + kept, StringComparison.Ordinal));
        Assert.False(File.Exists(staging));
        Assert.False(File.Exists(sidecar));
    }
}
