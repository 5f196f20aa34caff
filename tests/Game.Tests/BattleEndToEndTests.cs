namespace Game.Tests;

/// <summary>
/// The demo from a clean data folder against the real local servers: boot with the patch, log in,
/// enter the battle, and what the console, the log server and the game server saw of it.
/// </summary>
public sealed class BattleEndToEndTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    [Fact]
    public void Boots_with_the_patch_logs_in_and_enters_the_battle()
    {
        using var rig = new DemoRunRig(content.Folder, "--game-waves", "grunt:6", "--game-first-wave", "0.5", "--game-seed", "7");

        var (exitCode, log) = rig.RunGame(1500, "--press", "START@1", "--press", "battle@1", "--until", "BattleNet: wave 1");

        Assert.True(exitCode == 0, log);
        Assert.Contains("Unzip file:run_patch Success", log);
        Assert.Contains("Lobby: logged in as Demo Player, protocol 2", log);
        Assert.Contains("Lobby: battle 1 started, seed 7, peer Sparring Bot", log);
        Assert.Contains("BattleNet: wave 1 of 1: 6 grunt", log);
    }
}
