/*
 * Plays battles against the local game server over client sockets and compares the messages that
 * come back with the server's own battle records. BattleRig prepares a server with two short
 * waves, a fixed seed and a captured log; EnterBattle takes one connection through connect, login
 * and battle request; WaitFor fetches until a wanted message is there. The connections of a test
 * share one growing list of fetched messages, so lookups filter by connection and message id. The
 * server works on its own time, so a test waits for a message or a record value before it relies
 * on a report having been handled.
 */
using System.Collections.Concurrent;
using System.Net.Http;
using System.Text.Json;
using LocalServers.Game;

namespace Shell.Tests.Network;

/// <summary>
/// The game server's version-2 battle through the real connections: the start, the waves it paces, the
/// peer it relays, the reports it checks and records, and the end.
/// </summary>
[Collection("Engine")]
public sealed class GameBattleProtocolTests
{
    /// <summary>
    /// Connection ids are picked by the test and tell the messages of two clients apart in the
    /// shared list. They are not player ids: the client on connection 3 is player 1 in the server's
    /// log.
    /// </summary>
    private const int First = 3;
    private const int Second = 4;

    [Fact]
    public void A_battle_runs_its_waves_to_a_victory_and_records_what_was_reported()
    {
        using var rig = BattleRig(out var lines);
        var got = EnterBattle(rig, First);

        var start = got.Single(m => m.MessageId == GameProtocol.BattleStart).Body;
        Assert.Equal(GameProtocol.Version, start.GetProperty("protocol").GetInt32());
        Assert.Equal(41, start.GetProperty("seed").GetInt32());
        // The player id in the start message must be the one the login reply handed out on the
        // same connection.
        Assert.Equal(got.Single(m => m.MessageId == GameProtocol.LoginReply).Body.GetProperty("playerId").GetInt32(), start.GetProperty("you").GetInt32());
        Assert.Equal(2, start.GetProperty("waves").GetInt32());
        Assert.Equal(GameServerModule.BotName, start.GetProperty("peer").GetProperty("name").GetString());
        Assert.True(start.GetProperty("peer").GetProperty("bot").GetBoolean());

        var wave1 = WaitFor(rig, got, First, GameProtocol.WaveStart).Body;
        Assert.Equal(1, wave1.GetProperty("wave").GetInt32());
        Assert.Equal("grunt", wave1.GetProperty("kind").GetString());
        Assert.Equal(2, wave1.GetProperty("count").GetInt32());
        // The monster ids are the test's own choice, as the wave is announced by kind and count.
        // Other tests report 5 or 20 for the same grunt wave.
        Assert.True(rig.SendJson(First, GameProtocol.HitReport, new { hits = new object[] { new { monsterId = 11, damage = 30 }, new { monsterId = 12, damage = 12.5 } } }));
        Assert.True(rig.SendJson(First, GameProtocol.KillReport, new { kills = new object[] { new { monsterId = 11, kind = "grunt" }, new { monsterId = 12, kind = "grunt" } } }));

        // A cleared wave moves on at once, long before the wave's time runs out.
        var wave2 = WaitFor(rig, got, First, GameProtocol.WaveStart, skip: 1).Body;
        Assert.Equal("brute", wave2.GetProperty("kind").GetString());
        Assert.True(wave2.GetProperty("last").GetBoolean());
        // No hit was reported for monster 13, yet its kill counts, which is why the battle ends
        // with three kills and two hits.
        Assert.True(rig.SendJson(First, GameProtocol.KillReport, new { kills = new object[] { new { monsterId = 13, kind = "brute" } } }));
        var end = WaitFor(rig, got, First, GameProtocol.BattleEnd).Body;

        Assert.Equal("victory", end.GetProperty("result").GetString());
        Assert.Equal(3, end.GetProperty("kills").GetInt32());
        Assert.DoesNotContain(got, m => m.MessageId == GameProtocol.Error);
        var record = Assert.Single(rig.Game.Records);
        // The damage is 30 + 12.5 = 42.5, and both waves were started.
        Assert.Equal(("victory", 2, 42.5, 2), (record.Result, record.Hits, record.Damage, record.WavesStarted));
        Assert.Equal(new Dictionary<string, int> { ["grunt"] = 2, ["brute"] = 1 }, record.Kills);
        Assert.Contains("game record: battle 1 player 1 hit monster 12 damage 12.5", lines);
        Assert.Contains("game record: battle 1 player 1 kill monster 13 brute", lines);
        Assert.Contains("game record: battle 1 ended: victory", lines);
        // An ended battle leaves Rooms, while its record stays in Records.
        Assert.Empty(rig.Game.Rooms);
    }

    [Fact]
    public void A_battle_whose_players_are_all_down_ends_in_a_defeat()
    {
        using var rig = BattleRig(out _);
        var got = EnterBattle(rig, First, "Ann");
        // Passing the first list on keeps the messages of both connections together, so one fetch
        // can serve either player.
        EnterBattle(rig, Second, "Bob", got);
        Assert.True(rig.SendJson(First, GameProtocol.MoveReport, new { x = 0.0, z = 0.0, hp = 0 }));
        // One player down is no defeat while the other stands: the battle runs on.
        WaitFor(rig, got, Second, GameProtocol.WaveStart);
        // Bob seeing Ann at 0 hp proves that the server has taken her report in. Only then does a
        // null result show that one player down does not end the battle.
        rig.FetchUntil(f => Peers(f, Second).Any(p => p.GetProperty("hp").GetDouble() == 0), got);
        Assert.Null(rig.Game.Records[0].Result);

        Assert.True(rig.SendJson(Second, GameProtocol.MoveReport, new { x = 1.0, z = 0.0, hp = 0 }));
        // Each player gets a BattleEnd on their own connection, so both are waited for.
        var ends = new[] { WaitFor(rig, got, First, GameProtocol.BattleEnd), WaitFor(rig, got, Second, GameProtocol.BattleEnd) };

        Assert.All(ends, end => Assert.Equal("defeat", end.Body.GetProperty("result").GetString()));
        Assert.Equal("defeat", rig.Game.Records[0].Result);
    }

    [Fact]
    public void The_bot_follows_a_player_alone_and_strikes_now_and_then()
    {
        using var rig = BattleRig(out _);
        var got = EnterBattle(rig, First);
        Assert.True(rig.SendJson(First, GameProtocol.MoveReport, new { x = 20.0, z = -10.0, dirX = 1.0, dirZ = 0.0 }));
        // The bot starts 3 units from the centre and walks toward the reported place at 3.5 units a second.
        rig.FetchUntil(f => Peers(f, First).Count(p => p.GetProperty("attacking").GetBoolean()) >= 2, got);

        // The states collected while waiting for the two attacking ones form the bot's track, in
        // order of arrival.
        var peers = Peers(got, First);
        Assert.All(peers, p => Assert.Equal(GameServerModule.BotId, p.GetProperty("id").GetInt32()));
        // The distance is measured to the reported place (20, -10), hence minus 20 on x and plus
        // 10 on z. That place is about 22.4 from the centre, so a bot 3 units from the centre
        // starts between 19.4 and 25.4 away.
        var distances = peers.Select(p => Math.Sqrt(Math.Pow(p.GetProperty("x").GetDouble() - 20, 2) + Math.Pow(p.GetProperty("z").GetDouble() + 10, 2))).ToArray();
        // Coming 3 units closer takes a little under a second at 3.5 units a second, so the first
        // and last states must lie at least that far apart in time.
        Assert.True(distances[^1] < distances[0] - 3, "the bot did not walk toward the player: " + string.Join(", ", distances));
    }

    [Fact]
    public void A_second_player_joins_the_first_battle_and_each_sees_the_other()
    {
        using var rig = BattleRig(out _);
        var got = EnterBattle(rig, First, "Ann");
        EnterBattle(rig, Second, "Bob", got);
        Assert.True(rig.SendJson(First, GameProtocol.MoveReport, new { x = 1.0, z = 2.0, dirX = 0.0, dirZ = 1.0, hp = 70, maxHp = 120, attacking = true }));
        Assert.True(rig.SendJson(Second, GameProtocol.MoveReport, new { x = -4.0, z = 5.0 }));

        // The name alone would not do: a state of Ann sent before her report was handled can
        // arrive first, so the wait also asks for the reported 70 hp.
        var bobSees = rig.FetchUntil(f => Peers(f, Second).Any(p => p.GetProperty("name").GetString() == "Ann" && p.GetProperty("hp").GetDouble() == 70), got);
        rig.FetchUntil(f => Peers(f, First).Any(p => p.GetProperty("name").GetString() == "Bob" && p.GetProperty("x").GetDouble() == -4), got);

        // Older states of Ann may be in the list, so the last one is taken.
        var ann = Peers(bobSees, Second).Last(p => p.GetProperty("name").GetString() == "Ann");
        Assert.Equal((1.0, 2.0, 120.0, false), (ann.GetProperty("x").GetDouble(), ann.GetProperty("z").GetDouble(), ann.GetProperty("maxHp").GetDouble(), ann.GetProperty("bot").GetBoolean()));
        // Equal battle ids show that Bob was put into Ann's battle and not into one of his own.
        Assert.Equal(got.Single(m => m.ConnectionId == First && m.MessageId == GameProtocol.BattleStart).Body.GetProperty("battleId").GetInt32(),
            got.Single(m => m.ConnectionId == Second && m.MessageId == GameProtocol.BattleStart).Body.GetProperty("battleId").GetInt32());

        // Bob leaves: his BattleEnd says so, and Ann has the bot beside her again.
        Assert.True(rig.SendJson(Second, GameProtocol.LeaveBattle, new { }));
        // Bob already has a Lobby message from his login, so the next check skips one to reach the
        // message sent after he left.
        Assert.Equal("left", WaitFor(rig, got, Second, GameProtocol.BattleEnd).Body.GetProperty("result").GetString());
        // One battle runs on: Ann's, whatever the number of its players was.
        Assert.Equal(1, WaitFor(rig, got, Second, GameProtocol.Lobby, skip: 1).Body.GetProperty("battles").GetInt32());
        // Ann may have seen the bot before Bob joined. Counting the states so far lets the wait
        // below ignore those and accept only a bot that came back.
        var before = Peers(got, First).Count;
        rig.FetchUntil(f => Peers(f, First).Skip(before).Any(p => p.GetProperty("bot").GetBoolean()), got);
        // Bob is still listed after leaving, because the record keeps the players who took part.
        // The var pattern matches any value and only gives the description a name inside the
        // expression.
        Assert.Equal(["Ann", "Bob"], Assert.Single(rig.Game.Records).Describe() is var d ? PlayerNames(d) : []);
    }

    [Fact]
    public void A_player_name_cannot_forge_a_record_line()
    {
        using var rig = BattleRig(out var lines);
        EnterBattle(rig, First, "Eve\ngame record: battle 1 ended: victory");

        var joined = Assert.Single(lines, line => line.Contains("joined", StringComparison.Ordinal));
        // The line break in the name has become a space and the name is cut after 24 characters,
        // which ends it just before the 1. The space ahead of the closing bracket is the last of
        // those characters.
        Assert.Equal("game record: battle 1 player 1 joined (Eve game record: battle )", joined);
        Assert.DoesNotContain(lines, line => line.StartsWith("game record: battle 1 ended", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives a message id, the raw JSON body and a part of the expected reason. Rows with
    /// monster 20 rely on the test having killed it first. A direction of (1, 1) is about 1.41
    /// long, and 2147483648 is one more than an int can hold. In the last row monster 20 already
    /// used one of the two announced grunts, so 21 is accepted and 22 is one too many.
    /// </summary>
    public static TheoryData<int, string, string> Refused => new()
    {
        { GameProtocol.MoveReport, """{"x": 61, "z": 0}""", "outside the arena" },
        { GameProtocol.MoveReport, """{"x": "1", "z": 0}""", "numbers x and z" },
        { GameProtocol.MoveReport, """{"x": 1, "z": 0, "dirX": 1, "dirZ": 1}""", "at most 1 long" },
        { GameProtocol.MoveReport, """{"x": 1, "z": 0, "hp": -1}""", "hp and maxHp" },
        { GameProtocol.MoveReport, """[1, 2]""", "is an object" },
        { GameProtocol.HitReport, """{"hits": [{"monsterId": 21, "damage": 0}]}""", "damage of a hit" },
        { GameProtocol.HitReport, """{"hits": [{"monsterId": 21, "damage": 10001}]}""", "damage of a hit" },
        { GameProtocol.HitReport, """{"hits": [{"monsterId": 0, "damage": 5}]}""", "monster id from 1" },
        { GameProtocol.HitReport, """{"hits": [{"monsterId": 2147483648, "damage": 5}]}""", "monster id from 1" },
        { GameProtocol.HitReport, """{"hits": [{"monsterId": 20, "damage": 5}]}""", "already killed" },
        { GameProtocol.HitReport, """{"hits": []}""", "1 to 64 entries" },
        { GameProtocol.HitReport, """{"hit": [{"monsterId": 21, "damage": 5}]}""", "array \"hits\"" },
        { GameProtocol.KillReport, """{"kills": [{"monsterId": 20, "kind": "grunt"}]}""", "already killed" },
        { GameProtocol.KillReport, """{"kills": [{"monsterId": 21, "kind": "dragon"}]}""", "no wave of kind dragon" },
        { GameProtocol.KillReport, """{"kills": [{"monsterId": 21}]}""", "the monster's kind" },
        { GameProtocol.KillReport, """{"kills": [{"monsterId": 21, "kind": "grunt"}, {"monsterId": 22, "kind": "grunt"}]}""", "more grunt kills than the 2 announced" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Nonsense_reports_are_refused_with_an_error_and_not_recorded(int messageId, string body, string reason)
    {
        using var rig = BattleRig(out _);
        var got = EnterBattle(rig, First);
        // The kill below names a grunt, and it would be refused itself if the grunt wave had not
        // started.
        WaitFor(rig, got, First, GameProtocol.WaveStart);
        Assert.True(rig.SendJson(First, GameProtocol.KillReport, new { kills = new object[] { new { monsterId = 20, kind = "grunt" } } }));
        // The good kill must be in the record before the tallies are copied, or it would later
        // look like something the refused report had added.
        NetRig.WaitUntil(() => rig.Game.Records[0].KillCount == 1);
        var record = rig.Game.Records[0];
        var (hits, kills, damage) = (record.Hits, record.KillCount, record.Damage);

        // The body goes out as raw bytes, so wrong types and shapes reach the server exactly as
        // the row spells them.
        Assert.True(rig.Send(First, messageId, System.Text.Encoding.UTF8.GetBytes(body)));
        var error = WaitFor(rig, got, First, GameProtocol.Error).Body;

        Assert.Equal(GameProtocol.ErrorRefusedReport, error.GetProperty("code").GetInt32());
        Assert.Contains(reason, error.GetProperty("reason").GetString());
        Assert.True(record.Refused >= 1);
        // Only the good entry of the two-kill frame counts; nothing else of a refused report is recorded.
        var goodEntries = reason.StartsWith("more grunt", StringComparison.Ordinal) ? 1 : 0;
        // The kill count was 1 before the report. It becomes 2 for the row with two kills and
        // stays 1 for the others, while hits and damage never change.
        Assert.Equal((hits, kills + goodEntries, damage), (record.Hits, record.KillCount, record.Damage));
        Assert.True(rig.Sockets.GetSocket(First) != null, "a refused report must not end the connection");
    }

    [Fact]
    public void Reports_outside_a_battle_are_refused_and_version_one_keeps_its_snapshot_battle()
    {
        using var rig = BattleRig(out _);
        // The connection is made by hand because EnterBattle always logs in with the current
        // version, and this client has to ask for the first one.
        Assert.True(rig.Sockets.CreateSocket(First, rig.Game.TcpAddress));
        var got = rig.FetchUntil(f => f.Any(m => m.IsConnected));
        Assert.True(rig.SendJson(First, GameProtocol.Login, new { protocol = GameProtocol.FirstVersion, name = "Old" }));
        WaitFor(rig, got, First, GameProtocol.Lobby);
        // The client is in the lobby but has not asked for a battle yet, so the report has no
        // battle to belong to.
        Assert.True(rig.SendJson(First, GameProtocol.KillReport, new { kills = new object[] { new { monsterId = 1, kind = "grunt" } } }));
        Assert.Equal(GameProtocol.ErrorNotInBattle, WaitFor(rig, got, First, GameProtocol.Error).Body.GetProperty("code").GetInt32());

        Assert.True(rig.SendJson(First, GameProtocol.EnterBattle, new { }));
        var start = WaitFor(rig, got, First, GameProtocol.BattleStart).Body;
        WaitFor(rig, got, First, GameProtocol.WorldSnapshot);
        // One client is connected, yet the start message lists two players.
        Assert.Equal(2, start.GetProperty("players").GetArrayLength());
        Assert.Equal(1, got.Single(m => m.MessageId == GameProtocol.LoginReply).Body.GetProperty("protocol").GetInt32());
        // A version-one battle leaves no entry in Records, even though it started and sent a
        // snapshot.
        Assert.Empty(rig.Game.Records);
    }

    [Theory]
    [InlineData("tcp", GameFault.CloseMidFrame)]
    [InlineData("ws", GameFault.CloseMidFrame)]
    [InlineData("tcp", GameFault.BadMarker)]
    [InlineData("ws", GameFault.CloseMessage)]
    public void A_fault_switched_on_in_a_battle_ends_the_connection_and_the_battle(string kind, GameFault fault)
    {
        using var rig = BattleRig(out _);
        var got = EnterBattle(rig, First, address: rig.AddressOf(kind));
        WaitFor(rig, got, First, GameProtocol.WaveStart);

        // The fault is switched on over HTTP while the battle runs, so it strikes a connection
        // that has already worked. The answer must read 1, with one connection open.
        var (status, answer) = Http(HttpMethod.Post, rig.Server.BaseUrl + GameServerModule.FaultPath + "?fault=" + fault);
        Assert.Equal((200, "1"), (status, answer.Trim()));
        rig.FetchUntil(f => f.Any(m => m.IsDisconnected), got);
        // Fetching goes on for a while after the first disconnected message, so that a second one
        // would be caught by the check below.
        rig.FetchFor(TimeSpan.FromMilliseconds(300), got);

        Assert.Single(got, m => m.IsDisconnected);
        // The server notices the lost connection in its own time, so its verdict is waited for and
        // not read at once.
        NetRig.WaitUntil(() => rig.Game.Records[0].Result == "abandoned");
        Assert.Empty(rig.Game.Rooms);
    }

    [Fact]
    public void The_records_endpoint_serves_every_battle_as_json()
    {
        using var rig = BattleRig(out _);
        var got = EnterBattle(rig, First, "Ann");
        WaitFor(rig, got, First, GameProtocol.WaveStart);
        Assert.True(rig.SendJson(First, GameProtocol.MoveReport, new { x = 1.5, z = 0.0 }));
        Assert.True(rig.SendJson(First, GameProtocol.MoveReport, new { x = -1.5, z = 4.0 }));
        Assert.True(rig.SendJson(First, GameProtocol.HitReport, new { hits = new object[] { new { monsterId = 5, damage = 7 } } }));
        Assert.True(rig.SendJson(First, GameProtocol.KillReport, new { kills = new object[] { new { monsterId = 5, kind = "grunt" } } }));
        // The kill is the last report sent on the connection, so once it is counted the moves and
        // the hit before it are in the record too.
        NetRig.WaitUntil(() => rig.Game.Records[0].KillCount == 1);

        var (status, text) = Http(HttpMethod.Get, rig.Server.BaseUrl + GameServerModule.RecordsPath);
        Assert.Equal(200, status);
        using var document = JsonDocument.Parse(text);
        var battle = Assert.Single(document.RootElement.GetProperty("battles").EnumerateArray());

        Assert.Equal((1, 41, 1, 7.0, 1), (battle.GetProperty("battleId").GetInt32(), battle.GetProperty("seed").GetInt32(),
            battle.GetProperty("hits").GetInt32(), battle.GetProperty("damage").GetDouble(), battle.GetProperty("kills").GetProperty("grunt").GetInt32()));
        // The battle is still running, so the result must be present as a JSON null; GetProperty
        // would throw if it were left out.
        Assert.Equal(JsonValueKind.Null, battle.GetProperty("result").ValueKind);
        var player = Assert.Single(battle.GetProperty("players").EnumerateArray());
        Assert.Equal(("Ann", 1), (player.GetProperty("name").GetString(), player.GetProperty("kills").GetProperty("grunt").GetInt32()));
        // From (1.5, 0) to (-1.5, 4) is 3 along x and 4 along z, so 5 walked. The first report
        // adds no distance, as it only sets where the walk begins.
        Assert.Equal((2, -1.5, 5.0), (player.GetProperty("moves").GetInt32(), player.GetProperty("x").GetDouble(), player.GetProperty("walked").GetDouble()));
    }

    // A synchronous request: the test's thread owns the Lua state, so it must not hop threads.
    private static (int Status, string Body) Http(HttpMethod method, string url)
    {
        using var client = new HttpClient { Timeout = NetRig.Patience };
        using var response = client.Send(new HttpRequestMessage(method, url));
        using var reader = new StreamReader(response.Content.ReadAsStream());
        // The body is read to its end here, before the response and the client are disposed on
        // return.
        return ((int)response.StatusCode, reader.ReadToEnd());
    }

    /// <summary>
    /// The settings are made before a connection is opened, so the first battle already starts with
    /// them. The log goes to a concurrent queue because the server may write lines while the test
    /// reads them.
    /// </summary>
    private static NetRig BattleRig(out ConcurrentQueue<string> lines)
    {
        var rig = new NetRig();
        var kept = new ConcurrentQueue<string>();
        rig.Game.RecordLog = kept.Enqueue;
        rig.Game.Waves = [new GameWave("grunt", 2), new GameWave("brute", 1)];
        rig.Game.FirstWaveDelay = TimeSpan.Zero;
        rig.Game.Seed = 41;
        lines = kept;
        return rig;
    }

    // Connects, logs in with version 2 and enters a battle; what arrived so far.
    private static List<Fetched> EnterBattle(NetRig rig, int connection, string name = "Tester", List<Fetched>? into = null, string? address = null)
    {
        // With no list given a new one is started; otherwise the messages are added to the
        // caller's.
        var got = into ?? new List<Fetched>();
        Assert.True(rig.Sockets.CreateSocket(connection, address ?? rig.Game.TcpAddress));
        // The connection opens in the background, so the login is sent only once the connected
        // message has arrived.
        rig.FetchUntil(f => f.Any(m => m.ConnectionId == connection && m.IsConnected), got);
        Assert.True(rig.SendJson(connection, GameProtocol.Login, new { protocol = GameProtocol.Version, name }));
        // The waits here accept the first matching message in the list. A connection that entered
        // a second time with the same list would be satisfied by its old messages and not wait at
        // all.
        WaitFor(rig, got, connection, GameProtocol.Lobby);
        Assert.True(rig.SendJson(connection, GameProtocol.EnterBattle, new { }));
        WaitFor(rig, got, connection, GameProtocol.BattleStart);
        return got;
    }

    // The (skip + 1)-th message "messageId" on "connection", fetching until it is there.
    private static Fetched WaitFor(NetRig rig, List<Fetched> got, int connection, int messageId, int skip = 0)
    {
        // Messages already in the list count, so this may need no fetch. With skip 1 the count
        // must exceed 1, so two messages have to be there before the second is returned.
        rig.FetchUntil(f => f.Count(m => m.ConnectionId == connection && m.MessageId == messageId) > skip, got);
        return got.Where(m => m.ConnectionId == connection && m.MessageId == messageId).ElementAt(skip);
    }

    /// <summary>
    /// Each call builds a new list in order of arrival, so a count taken from an earlier call stays
    /// valid as a mark for Skip.
    /// </summary>
    private static List<JsonElement> Peers(List<Fetched> got, int connection) =>
        got.Where(m => m.ConnectionId == connection && m.MessageId == GameProtocol.PeerState).Select(m => m.Body).ToList();

    /// <summary>
    /// The description is handed over as a plain object, so it is turned into JSON to read the
    /// names by property.
    /// </summary>
    private static string[] PlayerNames(object described) =>
        JsonSerializer.SerializeToElement(described).GetProperty("players").EnumerateArray().Select(p => p.GetProperty("name").GetString()!).ToArray();
}
