using System.Text.Json;
using LocalServers.Game;
using Shell.Testing;

namespace Game.Tests;

/// <summary>
/// The demo from a clean data folder against the real local servers: boot with the 1.0.1 patch, log in,
/// enter the battle, walk a scripted path at a fixed time step while the hero shoots the server's wave
/// down, and what the console, the log server and the game server saw of it.
/// </summary>
public sealed class BattleEndToEndTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    private const int Grunts = 4;

    // A walk in small squares around the hero's start, from the first frame on: the battle starts at a
    // frame that depends on how fast the boot went, and the hero walks whenever it is there.
    private static string WalkPath()
    {
        var lines = new List<string> { "# frame action" };
        string[] directions = ["0.0 1.0", "1.0 0.0", "0.0 -1.0", "-1.0 0.0"];
        for (var step = 0; step < 40; step++)
            lines.Add((1 + step * 30).ToString(System.Globalization.CultureInfo.InvariantCulture) + " joystick " + directions[step % 4]);
        lines.Add("1250 release");
        return string.Join("\n", lines) + "\n";
    }

    [Fact]
    public void Boots_with_the_patch_plays_a_wave_to_victory_and_every_server_saw_it()
    {
        using var rig = new DemoRunRig(content.Folder, "--game-waves", "grunt:" + Grunts, "--game-first-wave", "0.2", "--game-seed", "7");
        var input = System.IO.Path.Combine(rig.Folder, "path.txt");
        File.WriteAllText(input, WalkPath());

        var (exitCode, log) = rig.RunGame(4000, "--fixed-step", "0.016667", "--input", input,
            "--press", "START@1", "--press", "battle@1", "--until", "Lobby: back from battle 1");

        Assert.True(exitCode == 0, log);
        AssertInOrder(log,
            "Unzip file:run_patch Success",
            "Lobby: logged in as Demo Player, protocol 2, login 1",
            "Lobby: battle 1 started, seed 7, peer Sparring Bot",
            // The patch raises the grunt's hit points from 60 to 80: the battle plays the patched table.
            "Battle: open, online, grunt hp 80",
            "BattleNet: wave 1 of 1: " + Grunts + " grunt",
            "BattleNet: battle 1 ended: victory",
            "Battle: victory, kills " + Grunts,
            "Lobby: back from battle 1");
        Assert.DoesNotContain("the server refused a report", log);
        Assert.Contains("Scripted input:line 2 Joystick at frame 1", log);

        // The log server: the boot's steps and the battle's.
        Assert.Equal("0", StepRecord.Value(Assert.Single(rig.Steps("patch_download_result")), "result"));
        Assert.Single(rig.Steps("lua_init_success"));
        Assert.Equal("7", StepRecord.Value(Assert.Single(WaitForSteps(rig, "battle_start")), "seed"));
        var end = Assert.Single(WaitForSteps(rig, "battle_end"));
        Assert.Equal(("victory", Grunts.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (StepRecord.Value(end, "result"), StepRecord.Value(end, "kills")));

        // The game server: every kill, with at least the patched hit points of damage each, nothing refused,
        // and the hero's moves away from where it started.
        var battle = Assert.Single(rig.Records().EnumerateArray());
        Assert.Equal(("victory", 1, Grunts, 0), (battle.GetProperty("result").GetString(), battle.GetProperty("wavesStarted").GetInt32(),
            battle.GetProperty("kills").GetProperty("grunt").GetInt32(), battle.GetProperty("refused").GetInt32()));
        Assert.True(battle.GetProperty("hits").GetInt32() >= Grunts);
        Assert.True(battle.GetProperty("damage").GetDouble() >= Grunts * 80, "damage " + battle.GetProperty("damage"));
        var player = Assert.Single(battle.GetProperty("players").EnumerateArray());
        Assert.Equal("Demo Player", player.GetProperty("name").GetString());
        Assert.True(player.GetProperty("moves").GetInt32() >= 5, "moves " + player.GetProperty("moves"));
        Assert.True(player.GetProperty("walked").GetDouble() > 2, player.ToString());
        Assert.Equal(Grunts, rig.Servers.ErrorLines.Count(line => line.StartsWith("game record: battle 1 player 1 kill monster ", StringComparison.Ordinal)
            && line.EndsWith(" grunt", StringComparison.Ordinal)));
    }

    [Fact]
    public void Quitting_from_the_pause_menu_leaves_the_battle_on_the_server_and_returns_to_the_lobby()
    {
        using var rig = new DemoRunRig(content.Folder, "--game-waves", "grunt:30", "--game-first-wave", "0.2");

        var (exitCode, log) = rig.RunGame(3000, "--fixed-step", "0.016667", "--press", "START@1", "--press", "battle@1",
            "--press", "PAUSE@1", "--press", "QUIT@1", "--until", "Lobby: back from battle 1");

        Assert.True(exitCode == 0, log);
        AssertInOrder(log, "Lobby: battle 1 started", "Scripted press:PAUSE", "Scripted press:QUIT", "Battle: closed",
            "BattleNet: left battle 1", "Lobby: back from battle 1");
        Assert.Equal("left", StepRecord.Value(Assert.Single(WaitForSteps(rig, "battle_end")), "result"));
        Assert.Equal("abandoned", Assert.Single(rig.Records().EnumerateArray()).GetProperty("result").GetString());
    }

    [Fact]
    public async Task A_second_player_joins_the_game_s_battle_and_each_sees_the_other_walk()
    {
        using var rig = new DemoRunRig(content.Folder, "--game-waves", "grunt:40", "--game-first-wave", "0.2");
        var input = System.IO.Path.Combine(rig.Folder, "path.txt");
        File.WriteAllText(input, WalkPath());

        var run = Task.Run(() => rig.RunGame(3000, "--fixed-step", "0.016667", "--input", input,
            "--press", "START@1", "--press", "battle@1", "--until", "BattleNet: peer Sparring Bot (bot)"));
        Assert.True(rig.Servers.WaitForErrorLine(line => line.Contains("game record: battle 1 wave 1", StringComparison.Ordinal), TimeSpan.FromSeconds(90))
            || run.IsCompleted, "the game's battle never started");
        using (var second = new RawGameClient(rig.Gateway))
        {
            second.Send(GameProtocol.Login, new { protocol = GameProtocol.Version, name = "Tester" });
            second.ReadUntil(GameProtocol.Lobby);
            second.Send(GameProtocol.EnterBattle, new { });
            var start = second.ReadUntil(GameProtocol.BattleStart);
            Assert.Equal(1, start.GetProperty("battleId").GetInt32());
            second.Send(GameProtocol.MoveReport, new { x = 5.0, z = 5.0, dirX = 0.0, dirZ = 1.0 });
            // The game's hero walks its path: the second player sees it in two places.
            var first = second.ReadUntil(GameProtocol.PeerState, p => p.GetProperty("name").GetString() == "Demo Player");
            second.ReadUntil(GameProtocol.PeerState, p => p.GetProperty("name").GetString() == "Demo Player"
                && (p.GetProperty("x").GetDouble() != first.GetProperty("x").GetDouble() || p.GetProperty("z").GetDouble() != first.GetProperty("z").GetDouble()));
            Assert.False(first.GetProperty("bot").GetBoolean());
            // Once the second player leaves, the game's hero has the bot beside it again.
            second.Send(GameProtocol.LeaveBattle, new { });
            Assert.Equal("left", second.ReadUntil(GameProtocol.BattleEnd).GetProperty("result").GetString());
        }
        var (exitCode, log) = await run;

        Assert.True(exitCode == 0, log);
        AssertInOrder(log, "Lobby: battle 1 started", "BattleNet: peer Tester (player 2)", "BattleNet: peer Sparring Bot (bot)");
    }

    // The client event log posts a record shortly after the game logs it.
    private static string[] WaitForSteps(DemoRunRig rig, string code)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Steps(code).Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(20);
        return rig.Steps(code);
    }

    internal static void AssertInOrder(string log, params string[] texts)
    {
        var at = 0;
        foreach (var text in texts)
        {
            var found = log.IndexOf(text, at, StringComparison.Ordinal);
            Assert.True(found >= 0, "\"" + text + "\" not found after position " + at + " of the log:\n" + log);
            at = found + text.Length;
        }
    }
}
