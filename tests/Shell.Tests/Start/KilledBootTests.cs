using System.Diagnostics;
using System.Globalization;

namespace Shell.Tests.Start;

/// <summary>
/// A first install killed (SIGKILL) once in every stage of the boot and at points inside the patch
/// download and the unpack, each start going on from what the last one left: after every kill no file
/// stands partly written under its final name, and the start after the last kill ends in the install the
/// content network serves, file by file.
/// </summary>
[Collection(BootRunsCollection.Name)]
public sealed class KilledBootTests(BootContentFixture content)
{
    // Runs end at the title screen ("--until"); the frame count only bounds a boot slowed by a loaded machine.
    private const int BootFrames = 420;
    private const int ArchiveFiles = 240;
    private const int ArchiveFileBytes = 96 * 1024;
    private static readonly TimeSpan PointLimit = TimeSpan.FromSeconds(90);

    /// <summary>One kill: when the line containing <see cref="Line"/> is printed (or, without one, when <see cref="Staging"/> finds a staging file), after <see cref="Delay"/>.</summary>
    private sealed record KillPoint(string Name, string? Line, string? Staging, int Delay);

    [Fact]
    public async Task AFirstInstallKilledInEveryStageEndsInTheServedInstall()
    {
        await using var rig = await BootRig.StartAsync(content.Folder);
        // The first install also brings one large archive, so that its download and unpack take long enough to be cut.
        var sources = Path.Combine(rig.CdnDir, "large-sources");
        var random = new Random(5);
        for (var i = 0; i < ArchiveFiles; i++)
        {
            var bytes = new byte[ArchiveFileBytes + i];
            random.NextBytes(bytes);
            var file = Path.Combine(sources, "data", "killed", "e" + i.ToString("D3", CultureInfo.InvariantCulture) + ".dat");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        var packed = Path.Combine(rig.CdnDir, "outer_patch.a");
        ContentBuilder.DataArchiveWriter.Write(packed, ContentBuilder.DataArchiveWriter.CollectFolder(sources), preset: 0);
        rig.ReplacePatchFile("data/outer_patch.a", File.ReadAllBytes(packed));
        File.Delete(packed);
        var download = Path.Combine(rig.PatchDataDir, "outer_patch.a.tmp");
        var unpack = Path.Combine(rig.PatchDataDir, "killed");

        KillPoint[] points =
        [
            // The version wipe follows the first line within milliseconds, so the first kill may land before or after it.
            new("the start", "Game Start", null, 0),
            new("the start-up copies", "Game Start", null, 600),
            new("the remote configuration", "Loading StartupInfo from url:", null, 0),
            new("the upgrade check", "Checking Package Upgrade", null, 0),
            new("the patch check", "Start DownLoad Patch", null, 0),
            new("the download's first bytes", null, download, 0),
            new("the download's middle", null, download, 1500),
            new("the unpack's first file", null, unpack, 0),
            new("the unpack's middle", null, unpack, 60),
            new("the config tables", "Load Data", null, 0),
            new("the script archives", "Decode LuaFile Success:run_package.dat", null, 0),
            new("the Lua host", "InitLua", null, 0),
        ];
        foreach (var point in points)
        {
            // Until the download has been cut, it runs slowly enough that no kill before it lets it finish.
            rig.Network.SetRateLimit(Array.IndexOf(points, point) <= Array.FindLastIndex(points, p => p.Staging == download) ? 4_000_000 : 0);
            KillAt(rig, point);
            AssertNothingPartlyWritten(rig, sources);
        }

        rig.Network.SetRateLimit(0);
        var log = rig.RunGame(BootFrames * 6, "--until", "GameStart: title screen");
        Assert.Contains("GameStart: title screen, content " + BootRig.PatchVersion, log);
        InstalledTree.AssertMatches(rig.CdnDir, rig.DataDir, BootRig.PatchVersion);
    }

    private static void KillAt(BootRig rig, KillPoint point)
    {
        using var seen = new ManualResetEventSlim();
        var printed = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Frames enough never to end the boot before its kill, however slowly a loaded machine runs it.
        using var game = rig.StartGame(BootFrames * 20, line =>
        {
            printed.Enqueue(line);
            if (point.Line != null && line.Contains(point.Line, StringComparison.Ordinal))
                seen.Set();
        });
        var clock = Stopwatch.StartNew();
        while (!game.HasExited && !(point.Line != null ? seen.IsSet : Staged(point.Staging!)))
        {
            if (clock.Elapsed > PointLimit)
                game.Kill(entireProcessTree: true);
            Assert.True(clock.Elapsed < PointLimit, "the boot never reached " + point.Name + ":\n" + string.Join("\n", printed));
            seen.Wait(2);
        }
        Assert.False(game.HasExited, "the game ended before " + point.Name + ":\n" + string.Join("\n", printed));
        if (point.Delay > 0)
            Thread.Sleep(point.Delay);
        // Process.Kill sends SIGKILL: nothing of the game runs after it.
        game.Kill(entireProcessTree: true);
        game.WaitForExit();
    }

    private static bool Staged(string path) =>
        Path.GetExtension(path) == ".tmp" ? File.Exists(path) : Directory.Exists(path) && Directory.EnumerateFiles(path, "*.tmp").Any();

    // Each file under its final name is whole: the served patch files and the large archive's entries.
    private static void AssertNothingPartlyWritten(BootRig rig, string sources)
    {
        var served = Path.Combine(rig.CdnDir, BootRig.PatchVersion, "pack", "android");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(served, "data")))
        {
            var onDevice = Path.Combine(rig.PatchDataDir, Path.GetFileName(file));
            if (File.Exists(onDevice) && Path.GetFileName(file) != "md5_patch.dat")
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(onDevice)), onDevice + " is partly written");
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(sources, "data", "killed")))
        {
            var onDevice = Path.Combine(rig.PatchDataDir, "killed", Path.GetFileName(file));
            if (File.Exists(onDevice))
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(onDevice)), onDevice + " is partly written");
        }
    }
}
