/*
 * Plays a battle through a Lua session that talks to a local game server, and checks both what
 * reaches the Lua callbacks and what the server records. SessionRig sets two short waves,
 * connects, and polls the script's lobby part until the session exists. The tests then drive the
 * session by calling its Update themselves, through StepUntil or their own chunks, so its time is
 * whatever they pass in. Results come back as Lua globals or from the server's Records.
 */
using LocalServers.Game;

namespace Shell.Tests.Network;

/// <summary>
/// The battle's session script (battle.net, over net_frames) in the real Lua host against the local game
/// server: the waves, peer and end it hands to its callbacks, the reports it throttles and orders, and a
/// lost connection.
/// </summary>
[Collection("Engine")]
public sealed class BattleNetLuaTests
{
    /// <summary>
    /// The callbacks turn what they receive into plain strings in events, so a test can wait for an
    /// exact line: the second wave, one brute, becomes 'wave 2 brute 1 last'. PollLobby stops
    /// fetching as soon as it has made the session, which leaves later frames for the session to
    /// read, and asked keeps a second lobby message from requesting another battle.
    /// </summary>
    private const string Script = """
        local frames = require("net_frames")
        local BattleNet = require("battle.net")
        events, peers = {}, 0

        function Connect(address) return SocketManager.Instance:CreateSocket(7, address) end

        -- The lobby's part: log in, ask for a battle, and make the session of its BattleStart.
        function PollLobby()
          local m = frames.fetch()
          while m do
            if m.sys == frames.SYS_CONNECTED then
              frames.send(7, frames.LOGIN, { protocol = frames.PROTOCOL, name = "Lua" })
            elseif m.id == frames.LOBBY and not asked then
              asked = true
              frames.send(7, frames.ENTER_BATTLE, {})
            elseif m.id == frames.BATTLE_START then
              session = BattleNet.New(7, m.body)
              session.onWave = function(w) events[#events + 1] = "wave " .. w.wave .. " " .. w.kind .. " " .. w.count .. (w.last and " last" or "") end
              session.onPeer = function(p) peers = peers + 1; lastPeer = p.name .. " " .. tostring(p.bot) .. " " .. p.maxHp end
              session.onEnd = function(r) events[#events + 1] = "end " .. r.result .. " " .. r.kills end
              session.onLost = function(reason) events[#events + 1] = "lost " .. reason end
              return true
            end
            m = frames.fetch()
          end
          return false
        end

        function Has(event)
          for _, e in ipairs(events) do if e == event then return true end end
          return false
        end

        function GameStart() end
        """;

    [Fact]
    public void A_session_hands_waves_peer_and_end_to_its_callbacks_and_reports_hits_before_kills()
    {
        using var rig = SessionRig();
        // The server refuses kills of a kind that no wave has announced, so the grunt wave must
        // have begun before the reports go out.
        StepUntil(rig, "Has('wave 1 grunt 2')");
        // Kills queued with their hits in one frame still reach the server after them.
        Run(rig, "session:ReportHit(11, 30); session:ReportKill(11, 'grunt'); session:ReportHit(12, 7.5); session:ReportKill(12, 'grunt')");
        StepUntil(rig, "Has('wave 2 brute 1 last')");
        Run(rig, "session:ReportHit(13, 1); session:ReportKill(13, 'brute')");
        StepUntil(rig, "Has('end victory 3')");

        var record = Assert.Single(rig.Game.Records);
        // The damage is 30 + 7.5 + 1 = 38.5. Zero refusals prove the order, because the server
        // refuses a hit on a monster that is already killed.
        Assert.Equal(("victory", 3, 38.5, 0), (record.Result, record.Hits, record.Damage, record.Refused));
        Assert.Equal(new Dictionary<string, int> { ["grunt"] = 2, ["brute"] = 1 }, record.Kills);
        // Only a lower bound is checked, since the number of peer states depends on how long the
        // steps above took.
        Assert.True(rig.Host.Number("peers") >= 1);
        Assert.Equal("Sparring Bot true 100", Global(rig, "lastPeer"));
        // Once over, the session sends nothing more.
        Run(rig, "session:ReportHit(14, 1); session:Update(1); stillActive = session:IsActive()");
        Assert.False(Bool(rig, "stillActive"));
    }

    [Fact]
    public void Moves_go_out_at_most_ten_a_second_and_a_flood_of_hits_in_frames_of_64()
    {
        using var rig = SessionRig();
        StepUntil(rig, "Has('wave 1 grunt 2')");
        // One simulated second of frames 10 ms apart, the hero moving every frame.
        Run(rig, """
            local before = session.sentMoves
            for i = 1, 100 do
              session:SendMove(i * 0.05, 1, 1, 0)
              session:Update(0.01)
            end
            moves = session.sentMoves - before
            for i = 1, 200 do session:ReportHit(100 + i, 2) end
            session:ReportKill(101, 'grunt')
            session:Update(0.2)
            hitsSent, killsSent = session.sentHits, session.sentKills
            """);

        var moves = rig.Host.Number("moves");
        // A hundred updates of 0.01 make one second, so about ten moves are due; one either way
        // allows for where the throttle stood at the start and for rounding in the sum.
        Assert.InRange(moves, 9, 11);
        // Three frames of 64 hold only 192 hits, so 200 need a fourth, and a single Update must
        // send them all and the kill too.
        Assert.Equal((200, 1), ((int)rig.Host.Number("hitsSent"), (int)rig.Host.Number("killsSent")));
        var record = rig.Game.Records[0];
        // The kill follows the hits on the same connection, so once it is counted the hits before
        // it have been handled and can be compared.
        NetRig.WaitUntil(() => record.KillCount == 1);
        Assert.Equal((200, 0), (record.Hits, record.Refused));
        var player = System.Text.Json.JsonSerializer.SerializeToElement(record.Describe()).GetProperty("players")[0];
        // The server counts the moves of the whole battle while the Lua number covers only the
        // measured second, so the server's count may be higher.
        Assert.True(player.GetProperty("moves").GetInt32() >= moves, "the server saw fewer moves than were sent");
    }

    [Fact]
    public void A_hero_down_where_it_stood_still_reports_it_and_the_battle_ends_in_a_defeat()
    {
        using var rig = SessionRig();
        StepUntil(rig, "Has('wave 1 grunt 2')");
        // An Update of 0.2 is longer than the tenth of a second between moves, so this report is
        // not held back by the throttle.
        Run(rig, "session:SendMove(2, 3, 0, 1, 40, 100); session:Update(0.2)");
        // The same place again, now with no hit points left: that must still go out.
        Run(rig, "session:SendMove(2, 3, 0, 1, 0, 100); session:Update(0.2)");
        StepUntil(rig, "Has('end defeat 0')");

        Assert.Equal("defeat", WaitForResult(rig));
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void A_lost_connection_is_reported_once_and_ends_the_reports(string kind)
    {
        using var rig = SessionRig(kind);
        StepUntil(rig, "Has('wave 1 grunt 2')");
        // The fault is set on the live server session after the wave has arrived, so the
        // connection breaks in the middle of a battle.
        rig.Game.Sessions.Single().Fault = GameFault.CloseMidFrame;
        StepUntil(rig, "Has('lost disconnected')");
        // Ten further updates give a second loss the chance to show before the events are counted.
        // The hit reported afterwards must not stay in the queue.
        Run(rig, """
            for i = 1, 10 do session:Update(0.1) end
            lostCount = 0
            for _, e in ipairs(events) do if e:sub(1, 4) == "lost" then lostCount = lostCount + 1 end end
            session:ReportHit(5, 1)
            queued, active = session._hitCount, session:IsActive()
            """);

        Assert.Equal(1, rig.Host.Number("lostCount"));
        Assert.Equal(0, rig.Host.Number("queued"));
        Assert.False(Bool(rig, "active"));
        Assert.Equal("abandoned", WaitForResult(rig));
    }

    // A host with the content's network scripts and a server with a short battle; the session is made.
    private static NetRig SessionRig(string kind = "tcp")
    {
        var rig = new NetRig(Script, NetworkScripts);
        rig.Game.Waves = [new GameWave("grunt", 2), new GameWave("brute", 1)];
        // Without a delay the first wave starts at once, which keeps the waits in the tests short.
        rig.Game.FirstWaveDelay = TimeSpan.Zero;
        rig.Game.RecordLog = _ => { };
        Run(rig, "assert(Connect('" + rig.AddressOf(kind) + "'))");
        NetRig.WaitUntil(() =>
        {
            // PollLobby returns false whenever the queue runs empty, so it is called again until
            // the replies to login and battle request have come in.
            Run(rig, "made = PollLobby() or session ~= nil");
            return Bool(rig, "made");
        });
        return rig;
    }

    private static readonly string[] NetworkScripts = ["net_frames.lua", "battle/net.lua"];

    private static string WaitForResult(NetRig rig)
    {
        // Result stays null while the battle runs, and the server may set it a little later than
        // the client sees the end.
        NetRig.WaitUntil(() => rig.Game.Records[0].Result != null);
        return rig.Game.Records[0].Result!;
    }

    // Runs the session's frame (20 ms each) until the Lua condition holds.
    private static void StepUntil(NetRig rig, string condition) =>
        NetRig.WaitUntil(() =>
        {
            // The step and the condition run in one chunk, and the answer is left in the global
            // reached, where Bool can read it.
            Run(rig, "session:Update(0.02); reached = " + condition);
            return Bool(rig, "reached");
        });

    private static void Run(NetRig rig, string chunk) => rig.Host.State.DoString(chunk);

    private static bool Bool(NetRig rig, string name)
    {
        // The globals table is a disposable handle on the Lua state, so it is released after each
        // read.
        using var globals = rig.Host.State.Globals;
        return globals.GetBoolean(name);
    }

    private static string? Global(NetRig rig, string name)
    {
        using var globals = rig.Host.State.Globals;
        return globals.GetString(name);
    }
}
