/*
 * Plays scripted sessions of the game executable against a DemoRunRig, ends the game server's
 * connection at a chosen moment and checks the order of lines in the game's log. The fixture's
 * build is shared, but each rig copies it and starts its own servers, so a fault stays within one
 * test. RunGame blocks until the game exits, so the battle tests run it in a task and break the
 * connection meanwhile.
 */
namespace Game.Tests;

/// <summary>
/// The real executable against the real local servers when the game server's connection ends, in the
/// lobby and in the battle: the message box, its "OK", and the lobby logging in again.
/// </summary>
public sealed class ConnectionLostRunTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    private static readonly TimeSpan ServerPatience = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_connection_broken_in_the_lobby_shows_the_box_and_OK_logs_in_again()
    {
        using var rig = new DemoRunRig(content.Folder);
        // Planned before the game starts, so the fault hits its first connection and is used up
        // when OK connects again. The first login to complete is then the one after the box:
        // "login 1".
        rig.SwitchGameFault("BadMarker", next: 1);

        var (exitCode, log) = rig.RunGame(1500, "--press", "START@1", "--press", "OK@1", "--until", "login 1");

        Assert.True(exitCode == 0, log);
        BattleEndToEndTests.AssertInOrder(log, "Lobby: connection lost (lobby)", "ConnectionBox: " + LostText(), "Scripted press:OK", "ConnectionBox: answered",
            "Lobby: Connecting to " + rig.Gateway, "Lobby: logged in as Demo Player, protocol 2, login 1");
    }

    [Theory]
    [InlineData("CloseMidFrame")]
    [InlineData("BadMarker")]
    public async Task A_connection_broken_in_the_battle_shows_the_box_and_OK_returns_to_the_lobby(string fault)
    {
        using var rig = new DemoRunRig(content.Folder, "--game-waves", "grunt:30", "--game-first-wave", "0.2");

        var run = Task.Run(() => rig.RunGame(2400, "--press", "START@1", "--press", "battle@1", "--press", "OK@1", "--until", "login 2"));
        // Watches the server's record line, because the game's log is read only after its exit. If
        // the wait runs out but the game has already ended, the test goes on, so that the exit
        // code check can report the log.
        Assert.True(rig.Servers.WaitForErrorLine(line => line.Contains("game record: battle 1 wave 1", StringComparison.Ordinal), ServerPatience)
            || run.IsCompleted, "the battle never started");
        rig.SwitchGameFault(fault);
        var (exitCode, log) = await run;

        Assert.True(exitCode == 0, log);
        BattleEndToEndTests.AssertInOrder(log, "Lobby: battle 1 started", "BattleNet: connection lost (disconnected)", "Lobby: connection lost (battle)",
            "Scripted press:OK", "Lobby: back from battle 1 (connection lost)", "Lobby: logged in as Demo Player, protocol 2, login 2");
        Assert.Equal("abandoned", rig.Records()[0].GetProperty("result").GetString());
    }

    [Fact]
    public async Task Servers_that_stop_during_the_battle_leave_the_box_up_until_they_answer_again()
    {
        using var rig = new DemoRunRig(content.Folder, "--game-first-wave", "0.2");

        var run = Task.Run(() => rig.RunGame(2400, "--press", "START@1", "--press", "battle@1", "--press", "OK@1", "--until", "Lobby: connection lost (lobby)"));
        Assert.True(rig.Servers.WaitForErrorLine(line => line.Contains("game record: battle 1 wave 1", StringComparison.Ordinal), ServerPatience)
            || run.IsCompleted, "the battle never started");
        // Ends the server process while the game still runs. The rig disposes it again at the end
        // of the test, which then does nothing.
        rig.Servers.Dispose();
        var (exitCode, log) = await run;

        // The box's answer tries the gateway again; with nothing there the box comes back.
        Assert.True(exitCode == 0, log);
        BattleEndToEndTests.AssertInOrder(log, "Lobby: connection lost (battle)", "Scripted press:OK", "Lobby: Connecting to " + rig.Gateway,
            "Lobby: connection lost (lobby)");
    }

    // The box's text: the row "connection_lost" of the English battle texts.
    private static string LostText()
    {
        var path = Path.Combine(GameProcess.RepositoryRoot(), "content", "tables", "language", "BattleTextConfig_En.json");
        using var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        // Single makes a missing or doubled key fail the test instead of comparing against the
        // wrong text.
        return table.RootElement.EnumerateObject().Select(row => row.Value)
            .Single(row => row.GetProperty("Key").GetString() == "connection_lost").GetProperty("Text").GetString()!;
    }
}
