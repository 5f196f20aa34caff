/*
 * Records client sessions to a file, reads the file back and plays it to a new client, comparing
 * frames byte for byte. RecordSession runs the fixed steps of Session against the local game
 * server, NetworkRecordingFile.Read turns the result into connections and entries, and a
 * ReplayServer then takes the game server's place. The recorder is static state: it has to start
 * before a connection opens and stop before the finished file is read, and Dispose stops it for a
 * test that failed midway. Further tests spoil a small handmade recording, run the replay command,
 * and watch the recorder when it cannot write, overflows or is off.
 */
using System.Buffers.Binary;
using System.Text;
using Assets.Script.Network;
using LocalServers;
using LocalServers.Game;
using LocalServers.Replay;
using Shell.Tests.Logger;

namespace Shell.Tests.Network;

/// <summary>
/// The network recorder against the local game server over both transports, the recording read back,
/// and the replay server playing it to a fresh client.
/// </summary>
[Collection("Engine")]
public sealed class NetworkRecordingTests : IDisposable
{
    /// <summary>
    /// The id the scripts use for the connection. A recording numbers its connections from 1 on its
    /// own and keeps this id beside that number.
    /// </summary>
    private const int Connection = 3;

    // A stop that never comes: the replay command ends when it has played everything.
    private static readonly Task<string> Never = new TaskCompletionSource<string>().Task;

    /// <summary>
    /// xUnit makes a new instance for each test case, so no case finds the files of another here.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("network-recording-").FullName;

    public void Dispose()
    {
        // The stop comes before the delete: a recorder still running would keep its file open in
        // the folder and go on recording into the next test.
        NetworkRecording.Stop();
        Directory.Delete(_folder, recursive: true);
    }

    // One step of a session: a frame the client sends and how many frames of one message it has then received in all.
    private sealed record Step(int MessageId, byte[] Body, int ReplyId, int Replies);

    // Login, a short echo, an echo longer than the receivers' area (it goes straight into its frame
    // buffer), a flood of short frames (cut in runs), and a last echo.
    private static List<Step> Session() =>
    [
        new(GameProtocol.Login, Encoding.UTF8.GetBytes("{\"protocol\":2,\"name\":\"Recorder\"}"), GameProtocol.Lobby, 1),
        new(GameProtocol.Echo, Encoding.UTF8.GetBytes("first echo"), GameProtocol.EchoReply, 1),
        new(GameProtocol.Echo, Enumerable.Range(0, 100 * 1024).Select(i => (byte)(i * 7)).ToArray(), GameProtocol.EchoReply, 2),
        new(GameProtocol.Flood, Encoding.UTF8.GetBytes("{\"count\":300,\"size\":100}"), GameProtocol.FloodFrame, 300),
        new(GameProtocol.Echo, Encoding.UTF8.GetBytes("last echo"), GameProtocol.EchoReply, 3),
    ];

    /// <summary>
    /// Both transports must give the same recording of the same session, down to the order of the
    /// frames.
    /// </summary>
    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void A_recorded_session_reads_back_with_every_frame_in_order_both_ways(string kind)
    {
        var path = Path.Combine(_folder, "session.rec");
        var (sent, fetched) = RecordSession(kind, path);

        // The recorder writes under a temporary name; after an orderly stop that name has to be
        // gone.
        Assert.False(File.Exists(path + ".tmp"));
        var recording = NetworkRecordingFile.Read(path);
        Assert.True(recording.EndedInOrder);
        Assert.Equal(0, recording.Dropped);
        var connection = Assert.Single(recording.Connections);
        Assert.Equal(Connection, connection.ScriptConnectionId);
        Assert.Equal(kind, connection.Transport);
        Assert.StartsWith(kind + "://127.0.0.1:", connection.Address);
        Assert.Equal(sent, connection.Frames(RecordKind.Sent).Select(e => e.Payload));
        // What the scripts got, byte for byte (the connection id stamped in): recording changed nothing.
        var received = fetched.Where(f => f.SysMessageId < 0).Select(f => f.Bytes).ToList();
        Assert.Equal(received, connection.Frames(RecordKind.Received).Select(e => e.Payload));
        Assert.All(fetched.Where(f => f.MessageId == GameProtocol.FloodFrame), f => GameServerStreamTests.AssertFloodFrame(f, 100));
        // Index 2 of the sent frames is the 100 KiB echo and index 1 of the replies is its answer.
        // The bodies must match; the headers are left out, since request and reply have different
        // message ids.
        Assert.Equal(sent[2][GameProtocol.HeaderSize..], fetched.Where(f => f.MessageId == GameProtocol.EchoReply).ElementAt(1).Bytes[GameProtocol.HeaderSize..]);
        // Events around the frames: open and connected first, the scripts' close last.
        var kinds = connection.Entries.Select(e => e.Kind).Where(k => k is not (RecordKind.Received or RecordKind.Sent)).ToArray();
        Assert.Equal([RecordKind.Open, RecordKind.Connected, RecordKind.Closed], kinds);
        // Each sent frame comes before the first frame that answers it.
        var order = connection.Entries.Where(e => e.IsFrame).Select(e => e.Kind + ":" + e.MessageId).ToList();
        Assert.True(order.IndexOf("Sent:" + GameProtocol.Login) < order.IndexOf("Received:" + GameProtocol.LoginReply));
        Assert.True(order.IndexOf("Sent:" + GameProtocol.Flood) < order.IndexOf("Received:" + GameProtocol.FloodFrame));
    }

    /// <summary>
    /// The session has five client frames, of which the changed client alters the second. The extra
    /// client sends a sixth, of 18 header and 9 body bytes, 27 in all. The early one leaves after
    /// the login, so the other four recorded frames count as differences.
    /// </summary>
    public static TheoryData<string, string, int, string?> ReplayCases => new()
    {
        { "tcp", "same", 0, null },
        { "ws", "same", 0, null },
        { "tcp", "changed", 1, "client frame 2 (message 9, recorded at" },
        { "ws", "extra", 1, "client frame 6 (27 bytes, message 9) was not recorded" },
        { "tcp", "early", 4, "the client sent nothing more where frame 2" },
    };

    [Theory]
    [MemberData(nameof(ReplayCases))]
    public async Task A_replay_gives_a_fresh_client_the_recorded_frames_and_reports_where_it_strays(string kind, string client, int differences, string? first)
    {
        var path = Path.Combine(_folder, "session.rec");
        RecordSession(kind, path);
        var recording = NetworkRecordingFile.Read(path);
        var recorded = recording.Connections[0].Frames(RecordKind.Received).Select(e => e.Payload).ToList();
        var console = new StringWriter();
        // The writer is synchronized because the server prints from its own threads while the test
        // runs.
        var replay = new ReplayServer(recording, speed: 4, clientWait: TimeSpan.FromSeconds(10), console: TextWriter.Synchronized(console));
        await using var host = new LocalServerHost(0, [replay]);
        await host.StartAsync();

        var steps = Session();
        var sent = 0;
        switch (client)
        {
            case "changed":
                // The same length with one other letter at the end, so the header still agrees and
                // the body has to be compared to find it.
                steps[1] = steps[1] with { Body = Encoding.UTF8.GetBytes("first echO") };
                break;
            case "extra":
                // Three echo replies have already come when this step is sent, so its wait ends at
                // once. The recording has no answer for a sixth frame, and waiting for a fourth
                // reply would run into the timeout.
                steps.Add(new Step(GameProtocol.Echo, Encoding.UTF8.GetBytes("more!!!!!"), GameProtocol.EchoReply, 3));
                break;
            case "early":
                // Leaves the login as the only step.
                steps.RemoveRange(1, steps.Count - 1);
                break;
        }
        using (var rig = new NetRig())
        {
            Assert.True(rig.Sockets.CreateSocket(Connection, kind == "ws" ? replay.WebSocketAddress : replay.TcpAddress));
            var fetched = rig.FetchUntil(f => f.Any(m => m.IsConnected));
            foreach (var step in steps)
            {
                Assert.True(rig.Send(Connection, step.MessageId, step.Body));
                sent++;
                rig.FetchUntil(f => f.Count(m => m.MessageId == step.ReplyId) >= step.Replies, fetched);
            }
            // The new client uses the same connection id as the recorded one, so even the id
            // stamped into the header agrees. The early client stops after the login steps and has
            // not fetched the whole recording.
            if (client != "early")
                Assert.Equal(recorded, fetched.Where(f => f.SysMessageId < 0).Select(f => f.Bytes));
            rig.Sockets.DestroySocket(Connection);
            // Results are read after Finished, when the server has closed its account of the
            // connection. The wait is bounded, so a server that hangs fails the test instead of
            // stopping the run.
            await replay.Finished.WaitAsync(NetRig.Patience);
        }

        var result = Assert.Single(replay.Results);
        Assert.Equal(differences, result.Differences);
        // A comparison needs a recorded partner: six frames sent still give five compared, and the
        // early client's single frame gives one.
        Assert.Equal(Math.Min(sent, 5), result.FramesCompared);
        if (first == null)
            Assert.Null(result.FirstDifference);
        else
            Assert.StartsWith(first, result.FirstDifference);
        // The console line carries the count and the first difference.
        Assert.Contains("client frames compared, " + differences + " differ" + (first == null ? "" : "; first: " + first), console.ToString());
    }

    /// <summary>
    /// The header takes 18 bytes, so byte 20 is the third of the body. In JSON bodies the order of
    /// keys and the spaces do not count, nor does the header length they change; the order of an
    /// array does. Text that is not JSON is compared by bytes, and there the length comes first: 18
    /// + 3 = 0x15 against 18 + 4 = 0x16 at byte 1. The message id at byte 4 has to agree in either
    /// case.
    /// </summary>
    [Theory]
    // recorded body, message id and body the client sent, exact comparison, the difference (null: none)
    [InlineData("{\"a\":1,\"b\":[1,2]}", 1, "{\"b\":[1,2],\"a\":1}", false, null)]
    [InlineData("{\"a\":1,\"b\":[1,2]}", 1, "{\"b\":[1,2],\"a\":1}", true, "differs at byte 20: recorded 0x61, got 0x62")]
    [InlineData("{\"a\":1}", 1, "{ \"a\": 1 }", false, null)]
    [InlineData("{\"a\":1}", 1, "{\"a\":2}", false, "differs as JSON: recorded {\"a\":1}, got {\"a\":2} (message 1)")]
    [InlineData("{\"b\":[1,2]}", 1, "{\"b\":[2,1]}", false, "differs as JSON:")]
    [InlineData("{\"a\":1}", 3, "{\"a\":1}", false, "differs at byte 4: recorded 0x01, got 0x03")]
    [InlineData("abc", 1, "abd", false, "differs at byte 20: recorded 0x63, got 0x64")]
    [InlineData("abc", 1, "abcd", false, "differs at byte 1: recorded 0x15, got 0x16 (22 bytes, message 1)")]
    public void Client_frames_compare_by_header_and_by_body_as_JSON_unless_exact(string recorded, int messageId, string sent, bool exact, string? difference)
    {
        var expected = GameProtocol.Frame(GameProtocol.Login, 0, Encoding.UTF8.GetBytes(recorded));
        var got = GameProtocol.Frame(messageId, 0, Encoding.UTF8.GetBytes(sent));
        var found = FrameComparison.Compare(expected, got, exact);
        if (difference == null)
            Assert.Null(found);
        else
            Assert.StartsWith(difference, found);
    }

    /// <summary>
    /// One case plays at the recorded pace and one at ten times that pace; the two are judged by
    /// different limits below.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public async Task The_replay_keeps_the_recorded_gaps_divided_by_its_speed(double speed)
    {
        // Six states have five gaps of about a tenth of a second between them, so about half a
        // second is recorded.
        const int states = 6;
        var path = Path.Combine(_folder, "battle.rec");
        Assert.True(NetworkRecording.Start(path));
        using (var rig = new NetRig())
        {
            EnterBattleFor(rig, rig.AddressOf("tcp"), states);
            NetworkRecording.Stop();
        }
        var recording = NetworkRecordingFile.Read(path);
        var peerStates = recording.Connections[0].Frames(RecordKind.Received).Where(e => e.MessageId == GameProtocol.PeerState).ToList();
        // Taken from the times in the recording itself, from the first to the last of the six
        // states, and not from the clock of the client that was recorded.
        var recordedGap = TimeSpan.FromMicroseconds(peerStates[states - 1].Microseconds - peerStates[0].Microseconds);

        var replay = new ReplayServer(recording, speed: speed, clientWait: TimeSpan.FromSeconds(10));
        await using var host = new LocalServerHost(0, [replay]);
        await host.StartAsync();
        TimeSpan replayedGap;
        using (var rig = new NetRig())
            replayedGap = EnterBattleFor(rig, replay.TcpAddress, states);

        // The server's states come a tenth of a second apart: at the recorded speed the replay keeps them
        // about that far apart (the client's polling may shorten what it sees a little), at ten times the
        // speed a tenth of that, well under half.
        var seen = replayedGap + " replayed, " + recordedGap + " recorded";
        // With about 0.5 s recorded, the replay at speed 1 must take at least 0.4 s. At speed 10
        // about 0.05 s is expected and anything below 0.25 s passes, which leaves room for a slow
        // machine.
        if (speed == 1)
            Assert.True(replayedGap >= recordedGap * 0.8, seen);
        else
            Assert.True(replayedGap < recordedGap / 2, seen);
    }

    [Fact]
    public async Task Connections_replay_in_the_order_they_were_opened_over_either_transport()
    {
        var path = Path.Combine(_folder, "two.rec");
        var echoes = new[] { "over tcp", "over ws" };
        Assert.True(NetworkRecording.Start(path));
        using (var rig = new NetRig())
        {
            // Both connections are open together for a while, so the recording has to keep their
            // frames apart.
            RunTwoConnections(rig, rig.AddressOf("tcp"), rig.AddressOf("ws"), echoes);
            NetworkRecording.Stop();
        }
        var recording = NetworkRecordingFile.Read(path);
        // The order is that of opening: the TCP connection came first, and the scripts' ids 3 and
        // 4 follow it.
        Assert.Equal(["tcp", "ws"], recording.Connections.Select(c => c.Transport));
        Assert.Equal([Connection, Connection + 1], recording.Connections.Select(c => c.ScriptConnectionId));

        var replay = new ReplayServer(recording, speed: 0, clientWait: TimeSpan.FromSeconds(10));
        await using var host = new LocalServerHost(0, [replay]);
        await host.StartAsync();
        using (var rig = new NetRig())
        {
            var fetched = RunTwoConnections(rig, replay.TcpAddress, replay.WebSocketAddress, echoes);
            foreach (var recorded in recording.Connections)
            {
                // The fetched list mixes both connections, so it is filtered by the scripts' id
                // before it is held against one recorded connection.
                Assert.Equal(recorded.Frames(RecordKind.Received).Select(e => e.Payload),
                    fetched.Where(f => f.SysMessageId < 0 && f.ConnectionId == recorded.ScriptConnectionId).Select(f => f.Bytes));
            }
            await replay.Finished.WaitAsync(NetRig.Patience);
        }
        // The ids here are the recording's own, 1 and 2. The results are sorted because the two
        // connections may finish in either order.
        Assert.Equal([(1, 0), (2, 0)], replay.Results.Select(r => (r.Recorded.Id, r.Differences)).Order());
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public async Task A_connection_the_server_ended_is_recorded_and_replayed_as_a_close(string kind)
    {
        var path = Path.Combine(_folder, "closed.rec");
        Assert.True(NetworkRecording.Start(path));
        using (var rig = new NetRig())
        {
            // The fault applies to the first connection, which is the one opened on the next line;
            // it makes the server end it after the login.
            rig.Game.Faults.FirstConnections(1, GameFault.CloseMessage);
            Assert.True(rig.Sockets.CreateSocket(Connection, rig.AddressOf(kind)));
            var got = rig.FetchUntil(f => f.Any(m => m.IsConnected));
            Assert.True(rig.Login(Connection));
            rig.FetchUntil(f => f.Any(m => m.IsDisconnected), got);
            NetworkRecording.Stop();
        }
        var recording = NetworkRecordingFile.Read(path);
        var kinds = recording.Connections[0].Entries.Select(e => e.Kind).ToArray();
        // A recording tells who ended a connection: Disconnected when the server did, Closed when
        // the scripts did. The replay needs the difference to know that the closing is its own
        // part.
        Assert.Equal(RecordKind.Disconnected, kinds[^1]);
        Assert.DoesNotContain(RecordKind.Closed, kinds);

        var replay = new ReplayServer(recording, clientWait: TimeSpan.FromSeconds(10));
        await using var host = new LocalServerHost(0, [replay]);
        await host.StartAsync();
        using (var rig = new NetRig())
        {
            Assert.True(rig.Sockets.CreateSocket(Connection, kind == "ws" ? replay.WebSocketAddress : replay.TcpAddress));
            var got = rig.FetchUntil(f => f.Any(m => m.IsConnected));
            Assert.True(rig.Login(Connection));
            // The client never closes its socket here, so the disconnect it waits for can come
            // from the replay server alone.
            rig.FetchUntil(f => f.Any(m => m.IsDisconnected), got);
            await replay.Finished.WaitAsync(NetRig.Patience);
        }
        Assert.Equal(0, Assert.Single(replay.Results).Differences);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_refused_with_a_line_and_the_game_goes_on()
    {
        using var log = new LogCapture();
        // The folder in the middle does not exist, so the file cannot be created.
        var path = Path.Combine(_folder, "no such folder", "x.rec");
        Assert.False(NetworkRecording.Start(path));
        // After a refused start no recorder is left in place, so connections opened later are
        // simply not recorded.
        Assert.Null(NetworkRecording.Current);
        Assert.Single(log.LinesWith("Network recording: cannot write " + path + ": "));
    }

    /// <summary>
    /// Each name selects a way to spoil a good file in the test below; the text beside it must
    /// occur in the error. The huge length is int.MaxValue, the largest a signed 32-bit field can
    /// announce.
    /// </summary>
    public static TheoryData<string, string> Spoilt => new()
    {
        { "empty", "not a network recording" },
        { "other file", "not a network recording" },
        { "version 2", "recording format version 2 is not supported" },
        { "cut in a header", "is cut short: the file ends 5 bytes into its header (truncated)" },
        { "cut in a frame", "is cut short: it needs" },
        { "flipped frame byte", "fails its checksum (the file is corrupt)" },
        { "huge length", "announces a payload of 2147483647 bytes" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public async Task A_corrupt_or_truncated_recording_is_refused_with_its_reason(string spoil, string reason)
    {
        var good = Path.Combine(_folder, "good.rec");
        // The offset of the received frame's record, to which the cuts and patches below are
        // relative.
        var frameAt = WriteSmallRecording(good);
        var bytes = File.ReadAllBytes(good);
        // Byte 6 of the file holds its format version. The cut in a frame leaves the record's
        // header whole with 10 of its 47 payload bytes. The flipped byte lies 20 bytes into that
        // payload, where an o (0x6F) becomes a slash (0x2F): all lengths still fit, so nothing but
        // the checksum can tell.
        bytes = spoil switch
        {
            "empty" => [],
            "other file" => Encoding.ASCII.GetBytes("NOTREC, just some text of a file"),
            "version 2" => Patch(bytes, 6, 2),
            "cut in a header" => bytes[..(frameAt + 5)],
            "cut in a frame" => bytes[..(frameAt + NetworkRecorder.RecordHeaderSize + 10)],
            "flipped frame byte" => Patch(bytes, frameAt + NetworkRecorder.RecordHeaderSize + 20, (byte)(bytes[frameAt + NetworkRecorder.RecordHeaderSize + 20] ^ 0x40)),
            "huge length" => PatchLength(bytes, frameAt),
            _ => throw new ArgumentOutOfRangeException(nameof(spoil)),
        };
        var path = Path.Combine(_folder, "spoilt.rec");
        File.WriteAllBytes(path, bytes);

        var refused = Assert.Throws<InvalidDataException>(() => NetworkRecordingFile.Read(path));
        Assert.Contains(reason, refused.Message);
        // The message opens with the path, so a user of the command sees which file was refused.
        Assert.StartsWith(path + ": ", refused.Message);
        // The replay command refuses it with the same reason and listens on nothing.
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(Program.Failure, await ReplayCommand.RunAsync([path], output, error, Never));
        Assert.Contains("error: the recording is refused: " + path + ": ", error.ToString());
        Assert.Contains(reason, error.ToString());
        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// Pairs of a command line and the first line it must print to the error writer. The rows cover
    /// a missing file, a second file, values out of range, a missing value and an unknown option.
    /// </summary>
    public static TheoryData<string, string> CommandLines => new()
    {
        { "", "error: replay needs a recording FILE" },
        { "a.rec b.rec", "error: one recording at a time (a.rec, b.rec)" },
        { "a.rec --speed -1", "error: --speed does not take -1" },
        { "a.rec --port 70000", "error: --port does not take 70000" },
        { "a.rec --wait 0", "error: --wait does not take 0" },
        { "a.rec --port", "error: --port needs a value" },
        { "a.rec --loop 1", "error: unknown option --loop" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public async Task The_replay_command_refuses_a_bad_command_line_with_its_reason(string line, string reason)
    {
        var error = new StringWriter();
        // Dropping empty entries turns the empty line into no arguments at all; a plain split
        // would pass one empty argument instead. A bad command line has its own exit code, apart
        // from that of a refused recording.
        Assert.Equal(Program.UsageError, await ReplayCommand.RunAsync(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), TextWriter.Null, error, Never));
        // The line break after the reason makes it the whole first line and not just the start of
        // it.
        Assert.StartsWith(reason + "\n", error.ToString());
    }

    [Fact]
    public async Task The_replay_command_lists_a_recording_one_record_a_line()
    {
        var path = Path.Combine(_folder, "small.rec");
        WriteSmallRecording(path);
        var output = new StringWriter();
        Assert.Equal(Program.Ok, await ReplayCommand.RunAsync([path, "--list"], output, TextWriter.Null, Never));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The heading shows both numbers: 1 is the recording's own, 3 the one the scripts used.
        Assert.Equal("connection 1 ws://127.0.0.1:47831 (the scripts' id 3)", lines[0]);
        // What stands before a line's first space is cut off and not compared. The received frame
        // has 18 + 29 = 47 bytes and the sent one 18 + 4 = 22; the end record belongs to no
        // connection and shows 0.
        Assert.Equal([" 1 open", " 1 connected", " 1 received 47 bytes, message 2", " 1 sent 22 bytes, message 9", " 0 end"],
            lines[1..].Select(line => line[line.IndexOf(' ', StringComparison.Ordinal)..]));
    }

    [Theory]
    [InlineData("same", Program.Ok, "0 differ")]
    [InlineData("changed", ReplayCommand.Differed, "1 differ; first: client frame 2")]
    public async Task The_replay_command_prints_each_connection_and_exits_with_what_it_found(string client, int exitCode, string line)
    {
        var path = Path.Combine(_folder, "session.rec");
        RecordSession("tcp", path);
        var text = new StringWriter();
        var output = TextWriter.Synchronized(text);
        // The command returns when the replay is over, so it runs beside the test, which has to
        // connect as its client in the meantime.
        var run = Task.Run(() => ReplayCommand.RunAsync([path, "--speed", "0", "--wait", "10"], output, TextWriter.Null, Never));
        string Printed()
        {
            // The synchronized writer locks on itself for its writes, so taking the same lock
            // keeps the command from printing while the text underneath is read.
            lock (output)
                return text.ToString();
        }
        // The second condition ends the wait early when the command has given up; the lookup of
        // the listening line then fails at once instead of after the full patience.
        NetRig.WaitUntil(() => Printed().Contains("listening tcp://", StringComparison.Ordinal) || run.IsCompleted);
        // Single also demands that the command announces one address and no more for this TCP
        // recording.
        var address = Printed().Split('\n').Single(l => l.StartsWith("listening ", StringComparison.Ordinal))["listening ".Length..];
        using (var rig = new NetRig())
        {
            Assert.True(rig.Sockets.CreateSocket(Connection, address));
            var fetched = rig.FetchUntil(f => f.Any(m => m.IsConnected));
            foreach (var (step, index) in Session().Select((step, index) => (step, index)))
            {
                // Index 1 is the second client frame, the short echo. The steps after it go on as
                // before, because the replies come from the recording and not from what the client
                // sent.
                var body = client == "changed" && index == 1 ? Encoding.UTF8.GetBytes("echo of another run") : step.Body;
                Assert.True(rig.Send(Connection, step.MessageId, body));
                rig.FetchUntil(f => f.Count(m => m.MessageId == step.ReplyId) >= step.Replies, fetched);
            }
            rig.Sockets.DestroySocket(Connection);
            Assert.Equal(exitCode, await run.WaitAsync(NetRig.Patience));
        }
        var recorded = NetworkRecordingFile.Read(path).Connections[0].Address;
        // The 305 frames are the login reply, the lobby, three echo replies and 300 flood frames.
        // The client's five frames are counted apart.
        Assert.Contains("replay connection 1 (" + recorded + "): 305 frames played, 5 client frames compared, " + line, Printed());
        Assert.Contains("replay done: 1 of 1 connections played, " + (exitCode == 0 ? 0 : 1) + " client frames differ", Printed());
    }

    [Fact]
    public void A_recording_that_did_not_stop_in_order_is_readable_up_to_its_last_flush()
    {
        var path = Path.Combine(_folder, "running.rec");
        Assert.True(NetworkRecording.Start(path));
        var recorder = NetworkRecording.Current!;
        var connection = recorder.Open(Connection, Address("tcp://127.0.0.1:47830"))!;
        connection.Event(NetworkRecordKind.Connected);
        connection.Received(GameProtocol.Frame(GameProtocol.Lobby, 1, "{}"u8));
        // The open, connected and received records reach the file some time after these calls
        // return, so the copy has to wait until all three are written.
        NetRig.WaitUntil(() => recorder.WrittenRecords == 3);

        // What a crash would leave: the file under its temporary name, without the end record.
        var copy = Path.Combine(_folder, "crashed.rec");
        // Copied while the recorder is still running, so the original can be finished in order
        // afterwards.
        File.Copy(recorder.TempPath, copy);
        var recording = NetworkRecordingFile.Read(copy);
        Assert.False(recording.EndedInOrder);
        Assert.Equal([RecordKind.Open, RecordKind.Connected, RecordKind.Received], recording.Entries.Select(e => e.Kind));
        // The final name does not exist until the stop, so a file found under it is a finished
        // one.
        Assert.False(File.Exists(path));

        NetworkRecording.Stop();
        Assert.True(NetworkRecordingFile.Read(path).EndedInOrder);
        Assert.False(File.Exists(recorder.TempPath));
    }

    [Fact]
    public void A_full_queue_drops_records_with_a_counted_warning_and_leaves_the_frames_alone()
    {
        // The server sends 2,000 frames of 1,000 bytes, about 2 MB, through a queue of 8 KiB that
        // holds no more than eight of them at a time.
        const int count = 2000, size = 1000;
        var path = Path.Combine(_folder, "small-queue.rec");
        List<Fetched> got;
        string[] warnings;
        Assert.True(NetworkRecording.Start(path, queueBytes: 8 * 1024));
        using (var rig = new NetRig())
        using (var log = new LogCapture())
        {
            got = GameServerStreamTests.Connect(rig, "tcp");
            Assert.True(rig.SendJson(GameServerStreamTests.Connection, GameProtocol.Flood, new { count, size }));
            rig.FetchUntil(f => f.Count(m => m.MessageId == GameProtocol.FloodFrame) == count, got);
            // Stopped while the log is still being captured and before its lines are read, so
            // warnings up to the end of the recording are among them.
            NetworkRecording.Stop();
            warnings = log.LinesWith("Network recording: queue full, records dropped:");
        }

        Assert.All(got.Where(m => m.MessageId == GameProtocol.FloodFrame), m => GameServerStreamTests.AssertFloodFrame(m, size));
        var recording = NetworkRecordingFile.Read(path);
        Assert.True(recording.Dropped > 0);
        var kept = recording.Entries.Count(e => e.Kind == RecordKind.Received);
        Assert.True(kept < count, kept + " of " + count + " frames recorded");
        Assert.NotEmpty(warnings);
        Assert.All(warnings, line => Assert.StartsWith("W ", line));
        // A Dropped record's payload is a 64-bit little-endian count. The recorder may write
        // several of them, and their sum has to agree with the total the reader reports.
        Assert.Equal(recording.Dropped, recording.Entries.Where(e => e.Kind == RecordKind.Dropped).Sum(e => BinaryPrimitives.ReadInt64LittleEndian(e.Payload)));
    }

    [Fact]
    public void Without_a_recording_the_connections_hold_none_and_no_file_is_written()
    {
        Assert.Null(NetworkRecording.Current);
        // A null path means that no recording is wanted: Start returns false and sets up no
        // recorder.
        Assert.False(NetworkRecording.Start(null));
        using var rig = new NetRig();
        GameServerStreamTests.Connect(rig, "tcp");
        var socket = (TSocket)rig.Sockets.GetSocket(GameServerStreamTests.Connection)!;
        // The connection itself holds nothing to record into.
        Assert.Null(socket.Recording);
        Assert.Null(NetworkRecording.Current);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder));
    }

    // Logs in, enters a battle and waits for its peer states: the time from the first to the last of them.
    private static TimeSpan EnterBattleFor(NetRig rig, string address, int states)
    {
        Assert.True(rig.Sockets.CreateSocket(Connection, address));
        var fetched = rig.FetchUntil(f => f.Any(m => m.IsConnected));
        Assert.True(rig.Login(Connection));
        rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.Lobby), fetched);
        Assert.True(rig.SendJson(Connection, GameProtocol.EnterBattle, new { }));
        // The wait looks at the list after each fetched frame, so it ends right at the first state
        // and the clock below starts there.
        rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.PeerState), fetched);
        var first = System.Diagnostics.Stopwatch.StartNew();
        // The same list is passed on, so the first state counts too: six states are five gaps on
        // the clock.
        rig.FetchUntil(f => f.Count(m => m.MessageId == GameProtocol.PeerState) >= states, fetched);
        var gap = first.Elapsed;
        rig.Sockets.DestroySocket(Connection);
        return gap;
    }

    // Connection 3 over the first address, then 4 over the second, each logging in and echoing its text.
    private static List<Fetched> RunTwoConnections(NetRig rig, string first, string second, string[] echoes)
    {
        var fetched = new List<Fetched>();
        string[] addresses = [first, second];
        for (var i = 0; i < 2; i++)
        {
            var id = Connection + i;
            Assert.True(rig.Sockets.CreateSocket(id, addresses[i]));
            // Filtered by id, because the first connection stays open and the list still holds its
            // frames while the second one is set up.
            rig.FetchUntil(f => f.Any(m => m.IsConnected && m.ConnectionId == id), fetched);
            Assert.True(rig.Login(id));
            Assert.True(rig.Send(id, GameProtocol.Echo, Encoding.UTF8.GetBytes(echoes[i])));
            // The echo is awaited before the next connection opens, which fixes the order of
            // opening that the recording must show.
            rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.EchoReply && m.ConnectionId == id), fetched);
        }
        rig.Sockets.DestroySocket(Connection);
        rig.Sockets.DestroySocket(Connection + 1);
        return fetched;
    }

    // Runs the session against the local game server with the recorder on; the frames sent and everything fetched.
    private static (List<byte[]> Sent, List<Fetched> Fetched) RecordSession(string kind, string path)
    {
        var sent = new List<byte[]>();
        // Started before the socket is created, so that the connection is recorded from its open
        // event on.
        Assert.True(NetworkRecording.Start(path));
        try
        {
            using var rig = new NetRig();
            Assert.True(rig.Sockets.CreateSocket(Connection, rig.AddressOf(kind)));
            var fetched = rig.FetchUntil(f => f.Any(m => m.IsConnected));
            foreach (var step in Session())
            {
                Assert.True(rig.Send(Connection, step.MessageId, step.Body));
                // Copied at once: Send leaves the frame in the shared buffer, and the next fetch
                // writes the incoming frame over it.
                sent.Add(rig.Shared[..(GameProtocol.HeaderSize + step.Body.Length)].ToArray());
                // An exact count is enough, since the condition is checked after each fetched
                // frame and cannot be jumped over.
                rig.FetchUntil(f => f.Count(m => m.MessageId == step.ReplyId) == step.Replies, fetched);
            }
            rig.Sockets.DestroySocket(Connection);
            return (sent, fetched);
        }
        finally
        {
            // Leaving the try block disposes the rig first, so the recording stops after the
            // connection and the server are gone, and it also stops when a step fails.
            NetworkRecording.Stop();
        }
    }

    // Open, connected, one received frame, one sent frame: the offset of the received frame's record.
    private static int WriteSmallRecording(string path)
    {
        // The recorder is used directly, without the static one. Disposing it finishes the file,
        // which the read below confirms.
        using (var recorder = new NetworkRecorder(path))
        {
            var connection = recorder.Open(Connection, Address("ws://127.0.0.1:47831"))!;
            connection.Event(NetworkRecordKind.Connected);
            connection.Received(GameProtocol.Frame(GameProtocol.LoginReply, 1, "{\"ok\":true,\"name\":\"Recorder\"}"u8));
            connection.Sent(GameProtocol.Frame(GameProtocol.Echo, 0, "echo"u8));
        }
        Assert.True(NetworkRecordingFile.Read(path).EndedInOrder);
        // The open record's payload is 4 bytes and the address text of 20 characters, 24 bytes
        // between its header and its checksum. The connected record has no payload, so it is just
        // header and checksum.
        var open = NetworkRecorder.RecordHeaderSize + 4 + "ws://127.0.0.1:47831".Length + NetworkRecorder.ChecksumSize;
        var connected = NetworkRecorder.RecordHeaderSize + NetworkRecorder.ChecksumSize;
        return NetworkRecorder.FileHeaderSize + open + connected;
    }

    /// <summary>
    /// Fails the test when the text does not parse, so a recorder never gets a half-filled address.
    /// </summary>
    private static NetAddress Address(string text)
    {
        var address = new NetAddress();
        Assert.True(address.Parse(text));
        return address;
    }

    /// <summary>
    /// Changes a copy, so the caller's bytes stay as they were read.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        var copy = bytes.ToArray();
        copy[at] = value;
        return copy;
    }

    private static byte[] PatchLength(byte[] bytes, int recordAt)
    {
        var copy = bytes.ToArray();
        // A record's payload length is a 32-bit little-endian number 13 bytes into the record.
        // int.MaxValue is what the refusal has to quote, 2147483647.
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(recordAt + 13), int.MaxValue);
        return copy;
    }
}
