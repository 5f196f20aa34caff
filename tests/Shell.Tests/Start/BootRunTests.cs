/*
 * Boots the real game through a BootRig that each test starts for itself, then checks the console
 * log, the step records held by the log server and, in some tests, the files in the data folder.
 * Faults, configuration and replaced patch files are set before the run that should meet them. A
 * rig keeps its data folder and step records from run to run, so a second run starts from what the
 * first left and record counts add up. For its kills one test uses StartGame, which hands back a
 * live process.
 */
using LocalServers;

namespace Shell.Tests.Start;

/// <summary>
/// The real executable boots against local servers: what its console log says, which step records the
/// log server receives, and what the data folder holds afterwards. The scripted presses answer message
/// boxes: "n85" is the confirm button beside cancel, "n84" the cancel button.
/// </summary>
public sealed class BootRunTests(BootContentFixture content) : IClassFixture<BootContentFixture>
{
    // Enough frames for the splash, the boot and some frames of Lua; the boot itself needs about 3 s.
    internal const int BootFrames = 420;

    [Fact]
    public async Task FirstInstallDownloadsThePatchAndASecondStartNeedsNone()
    {
        await using var rig = await BootRig.StartAsync(content.Folder);

        var first = rig.RunGame(BootFrames);
        Assert.Contains("Start DownLoad Patch", first);
        Assert.Contains("Unzip file:run_patch Success", first);
        Assert.Contains("GameStart: title screen, content " + BootRig.PatchVersion, first);
        Assert.Equal("0", BootRig.StepValue(Assert.Single(rig.Steps("patch_download_result")), "result"));
        Assert.Equal("0", BootRig.StepValue(Assert.Single(rig.Steps("lua_init_success")), "result"));
        Assert.Single(rig.Steps("client_open"));
        // The patch's files are in place; its archive was unpacked and deleted, the dropped file is gone.
        Assert.True(File.Exists(Path.Combine(rig.PatchDataDir, "both_patch.dat")));
        Assert.True(File.Exists(Path.Combine(rig.PatchDataDir, "run_patch.dat")));
        Assert.False(File.Exists(Path.Combine(rig.PatchDataDir, "run_patch.a")));
        Assert.Equal(BootRig.PatchVersion, File.ReadAllText(Path.Combine(rig.PatchDataDir, "version.txt")).Trim());
        var served = rig.Network.Servers.Sum(server => server.Requests.Count);

        var second = rig.RunGame(BootFrames);
        Assert.DoesNotContain("Unzip file:", second);
        Assert.Contains("GameStart: title screen, content " + BootRig.PatchVersion, second);
        // The list holds both runs, oldest first: index 0 is the install's "0" checked above,
        // index 1 the second start's "3", recorded when no patch is needed.
        var results = rig.Steps("patch_download_result");
        Assert.Equal(2, results.Length);
        Assert.Equal("3", BootRig.StepValue(results[1], "result"));
        Assert.Equal(2, rig.Steps("lua_init_success").Length);
        // No patch file was asked for again (the bundle downloader may still fetch what scripts load).
        Assert.DoesNotContain(rig.Network.Servers.SelectMany(server => server.Requests).Skip(served),
            request => request.Path.Contains("/data/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task RemoteConfigurationDownAsksAndItsRetrySucceeds()
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        // Only the first request gets the 404, so the retry is answered normally and the boot can
        // go on.
        rig.ConfigHost.Faults.ForAll().FirstRequests(1, Fault.Status404);

        // The box counts down before its retry button takes a press: the press waits for it.
        var log = rig.RunGame(BootFrames + 300, "--press", "n85@1");

        Assert.Contains("Scripted press:n85", log);
        // One record belongs to the failed attempt and one to the retry, while Lua still starts
        // just once.
        Assert.Equal(2, rig.Steps("config_download").Length);
        Assert.Contains("GameStart: title screen", log);
        Assert.Single(rig.Steps("lua_init_success"));
    }

    [Fact]
    public async Task ForcedUpgradeRefusedQuits()
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        // The two-button box (550002) so the player can refuse; the upgrade stays forced.
        rig.SetConfig("lowest_version=9.0\nupgrade_method=0\nupgrade_force=1\nupgrade_tips=550002\ncur_version_url=http://127.0.0.1:9/pkg\n");

        var log = rig.RunGame(BootFrames * 3, "--press", "n84@1");

        Assert.Contains("Checking Package Upgrade LowVersion:9.0,upgradeMethod:0", log);
        Assert.Contains("ForceUpgrade,Exit Game", log);
        Assert.Single(rig.Steps("upgrade_exit"));
        // No start_patch record and no InitLua line show that the refusal ended the game ahead of
        // both patching and the script start.
        Assert.Empty(rig.Steps("start_patch"));
        Assert.DoesNotContain("InitLua", log);
    }

    [Fact]
    public async Task AllContentServersFailingAsksToRetryOrQuit()
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        foreach (var server in rig.Network.Servers)
            server.Faults.ForAll().Always(Fault.Status404);

        var log = rig.RunGame(BootFrames * 3, "--press", "n84@1");

        Assert.Contains("Scripted press:n84", log);
        var results = rig.Steps("patch_download_result").Select(r => BootRig.StepValue(r, "result")).ToArray();
        // The number of "1" records is left open; what is fixed is that "2" comes last, after the
        // player cancels.
        Assert.Contains("1", results);
        Assert.Equal("2", results[^1]);
        Assert.Empty(rig.Steps("res_init"));
        Assert.DoesNotContain("InitLua", log);
    }

    [Fact]
    public async Task AnArchiveThatFailsToUnpackStopsTheBootAndTheNextStartRecovers()
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        var archive = Path.Combine(rig.CdnDir, BootRig.PatchVersion, "pack", "android", "data", "run_patch.a");
        // Read before the replacement, since these bytes repair the served file for the second
        // run.
        var good = File.ReadAllBytes(archive);
        rig.ReplacePatchFile("data/run_patch.a", "not a data archive at all"u8.ToArray());

        var failed = rig.RunGame(BootFrames);
        Assert.Contains("Unzip File:" + Path.Combine(rig.PatchDataDir, "run_patch.a") + " Failed", failed);
        Assert.Empty(rig.Steps("lua_init"));

        // The second run keeps the failed one's data folder, so it shows that the leftovers there
        // do not block recovery.
        rig.ReplacePatchFile("data/run_patch.a", good);
        var next = rig.RunGame(BootFrames);
        Assert.Contains("Unzip file:run_patch Success", next);
        Assert.Contains("GameStart: title screen, content " + BootRig.PatchVersion, next);
    }

    [Fact]
    public async Task AKillDuringTheUnpackLeavesEveryFileOldOrWholeAndTheNextStartFinishesIt()
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        // The base version is installed in full first, so the kills below cut only the later
        // version's unpack.
        Assert.Contains("Unzip file:run_patch Success", rig.RunGame(BootFrames));

        // Version 1.0.2 adds one large archive over files an earlier version left on the device.
        const string next = "1.0.2";
        var sources = Path.Combine(rig.CdnDir, "sources");
        // A fixed seed gives the same bytes every time, and random bytes hardly compress, so the
        // archive stays large: 400 files of at least 131,072 bytes are about 52 MB, which gives
        // the kills time to land inside the unpack.
        var random = new Random(11);
        const int files = 400;
        var fresh = new Dictionary<string, byte[]>();
        for (var i = 0; i < files; i++)
        {
            // Adding i makes each length different, from 131,072 bytes for e000 to 131,471 for
            // e399, so content under the wrong name cannot match.
            var bytes = new byte[128 * 1024 + i];
            random.NextBytes(bytes);
            var name = "data/kill/e" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".dat";
            fresh[name] = bytes;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(sources, name))!);
            File.WriteAllBytes(Path.Combine(sources, name), bytes);
            // Each name starts with a short text, such as "old 7" in e007.dat, so an untouched
            // file can be told from a replaced one. Writing them also creates the folder that the
            // wait loop enumerates, which would throw if it were missing.
            var old = Path.Combine(rig.DataDir, "device_data", "pack", "android", name);
            Directory.CreateDirectory(Path.GetDirectoryName(old)!);
            File.WriteAllText(old, "old " + i);
        }
        rig.PublishVersionWithArchive(next, "outer_patch.a", sources);
        var killFolder = Path.Combine(rig.PatchDataDir, "kill");

        // Killed at three points of the unpack: as it starts staging, part-way, and late.
        var archive = Path.Combine(rig.PatchDataDir, "outer_patch.a");
        foreach (var delay in new[] { 0, 100, 250 })
        {
            using var game = rig.StartGame(BootFrames);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The exit check matters when an earlier start already finished the unpack: with
            // nothing to stage, the loop would otherwise run into the 90-second limit.
            while (!Directory.EnumerateFiles(killFolder, "*.tmp").Any() && !game.HasExited)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "the unpack never started");
                Thread.Sleep(2);
            }
            Thread.Sleep(delay);
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            foreach (var (name, bytes) in fresh)
            {
                // A missing file fails the test too, since ReadAllBytes throws: the old file may
                // not vanish before the new one stands.
                var target = File.ReadAllBytes(Path.Combine(rig.DataDir, "device_data", "pack", "android", name));
                // Takes the three digits before the extension: "data/kill/e007.dat" gives "007",
                // parsed to 7, so the expected old text is "old 7".
                var index = int.Parse(name[^7..^4], System.Globalization.CultureInfo.InvariantCulture);
                Assert.True(target.AsSpan().SequenceEqual(bytes) || System.Text.Encoding.UTF8.GetString(target) == "old " + index,
                    name + " is neither its old nor its whole new content after a kill " + delay + " ms into the unpack");
            }
            // The first kill lands while files are being staged: the archive waits for the next start.
            Assert.True(delay > 0 || File.Exists(archive), "the unpack ended before the kill");
        }

        // A later kill can come after the unpack has ended and the archive is gone. The recovery
        // run then has nothing to unpack, so the success line is required only if the archive is
        // still there.
        var interrupted = File.Exists(archive);
        var recovered = rig.RunGame(BootFrames);
        if (interrupted)
            Assert.Contains("Unzip file:outer_patch Success", recovered);
        Assert.Contains("GameStart: title screen", recovered);
        Assert.False(File.Exists(archive));
        Assert.Empty(Directory.EnumerateFiles(killFolder, "*.tmp"));
        foreach (var (name, bytes) in fresh)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(rig.DataDir, "device_data", "pack", "android", name)));
    }

    [Fact]
    public async Task ScriptArchivesThatFailToDecodeStopTheBoot()
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        // Spoils the script archive in the package itself, while the content servers go on serving
        // the normal patch.
        File.WriteAllBytes(Path.Combine(rig.PackageDir, "assets", "pack", "android", "data", "run_package.dat"), new byte[64]);

        var log = rig.RunGame(BootFrames);

        Assert.Contains("Decode run_package.dat Failed", log);
        // This step is recorded for a failure as well; its result tells the two apart, "0" after a
        // good start and "100" here.
        var record = Assert.Single(rig.Steps("lua_init_success"));
        Assert.Equal("100", BootRig.StepValue(record, "result"));
        Assert.Equal("format", BootRig.StepValue(record, "detail"));
        Assert.DoesNotContain("InitLua", log);
    }

    [Fact]
    public async Task Start_logs_in_to_the_game_server_and_shows_the_lobby()
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        var game = new LocalServers.Game.GameServerModule();
        await using var gameHost = new LocalServerHost(modules: [game]);
        await gameHost.StartAsync();
        // The game has to find the server's address in its configuration, so this comes after the
        // server's start and before the run.
        rig.SetConfig("gateway=" + game.TcpAddress + "\n");

        // The press waits until the title screen shows its START button.
        var log = rig.RunGame(BootFrames + 120, "--press", "START@1");

        Assert.Contains("Scripted press:START", log);
        Assert.Contains("Lobby: logged in as Demo Player, protocol 2", log);
        Assert.Contains("Lobby: 2 players online", log);
        Assert.Equal(1, game.AcceptedCount);
    }
}
