using Shell.Testing;

namespace Game.Tests;

/// <summary>
/// The demo from a clean data folder against the real local servers: boot with the patch, log in,
/// enter the battle, and what the console, the log server and the game server saw of it.
/// </summary>
public sealed class BattleEndToEndTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    [Fact]
    public void Boots_with_the_patch_logs_in_enters_the_battle_and_leaves_it()
    {
        using var rig = new DemoRunRig(content.Folder, "--game-waves", "grunt:60", "--game-first-wave", "0.2", "--game-seed", "7");

        var (exitCode, log) = rig.RunGame(1500, "--press", "START@1", "--press", "battle@1", "--press", "PAUSE@240", "--press", "QUIT@241",
            "--until", "Lobby: back from battle 1");

        Assert.True(exitCode == 0, log);
        Assert.Contains("Unzip file:run_patch Success", log);
        Assert.Contains("Lobby: logged in as Demo Player, protocol 2, login 1", log);
        Assert.Contains("Lobby: battle 1 started, seed 7, peer Sparring Bot", log);
        Assert.Contains("BattleNet: left battle 1", log);
        // The log server has the boot's steps and the battle's.
        Assert.Equal("0", StepRecord.Value(Assert.Single(rig.Steps("patch_download_result")), "result"));
        Assert.Equal("7", StepRecord.Value(Assert.Single(WaitForSteps(rig, "battle_start")), "seed"));
        Assert.Equal("left", StepRecord.Value(Assert.Single(WaitForSteps(rig, "battle_end")), "result"));
        // The game server saw the player join and the battle end with nobody left in it.
        var battle = Assert.Single(rig.Records().EnumerateArray());
        Assert.Equal(("Demo Player", "abandoned"), (battle.GetProperty("players")[0].GetProperty("name").GetString(), battle.GetProperty("result").GetString()));
    }

    // The client event log posts a record shortly after the game logs it.
    private static string[] WaitForSteps(DemoRunRig rig, string code)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Steps(code).Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(20);
        return rig.Steps(code);
    }
}
