/*
 * Sets a fault on the game server, connects over TCP or WebSocket and checks what the client hands
 * on. The fault must be switched on before Connect, because it applies to the first connection the
 * server accepts. Shaped streams are checked by content, with AssertFloodFrame working out each
 * expected byte again. Broken ones are watched for a while after the disconnect, so a second
 * message would show. AssertPoolsFull then checks that the shared message buffers have come back.
 */
using Assets.Script.Network;
using LocalServers.Game;

namespace Shell.Tests.Network;

/// <summary>
/// Each fault switch of the game server against both transports: shaped streams deliver every frame
/// intact; broken ones end in exactly one disconnected message and hand no partial frame to scripts.
/// </summary>
[Collection("Engine")]
public sealed class GameServerFaultTests
{
    private const int Connection = 5;

    /// <summary>
    /// The None rows run the same checks without any shaping and serve as the baseline for the
    /// others.
    /// </summary>
    public static TheoryData<string, GameFault> Shaped => new()
    {
        { "tcp", GameFault.None },
        { "ws", GameFault.None },
        { "tcp", GameFault.SplitEveryByte },
        { "ws", GameFault.SplitEveryByte },
        { "tcp", GameFault.SpanMessages },
        { "ws", GameFault.SpanMessages },
        { "ws", GameFault.PackFrames },
        { "ws", GameFault.Fragment },
    };

    [Theory]
    [MemberData(nameof(Shaped))]
    public void Shaped_streams_deliver_every_frame_intact(string kind, GameFault fault)
    {
        using var rig = new NetRig();
        rig.Game.Faults.FirstConnections(1, fault);
        var got = Connect(rig, kind);
        Assert.True(rig.Login(Connection));
        rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.Lobby), got);
        Assert.True(rig.SendJson(Connection, GameProtocol.Flood, new { count = 12, size = 300 }));
        rig.FetchUntil(f => f.Count(m => m.MessageId == GameProtocol.FloodFrame) == 12, got);
        // An echo after the flood shows that the reader is still aligned: one byte lost or doubled
        // in the twelve frames would shift the start of each frame after it.
        Assert.True(rig.Send(Connection, GameProtocol.Echo, "ping"u8));
        rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.EchoReply), got);

        Assert.Equal("Tester", got.Single(m => m.MessageId == GameProtocol.LoginReply).Body.GetProperty("name").GetString());
        Assert.All(got.Where(m => m.MessageId == GameProtocol.FloodFrame), m => AssertFloodFrame(m, 300));
        Assert.Equal("ping", got.Single(m => m.MessageId == GameProtocol.EchoReply).BodyText);
        Assert.DoesNotContain(got, m => m.IsDisconnected);
    }

    /// <summary>
    /// The rows go from many small frames, 500 of 64 bytes or 32,000 in all, to two of 600 KiB and
    /// one of exactly the largest size allowed, which must still pass.
    /// </summary>
    [Theory]
    [InlineData("tcp", 500, 64)]
    [InlineData("ws", 500, 64)]
    [InlineData("tcp", 2, 600 * 1024)]
    [InlineData("ws", 2, 600 * 1024)]
    [InlineData("tcp", 1, MessageManager.MaxMessageSize)]
    [InlineData("ws", 1, MessageManager.MaxMessageSize)]
    public void Many_frames_per_read_and_one_frame_over_many_reads(string kind, int count, int size)
    {
        using var rig = new NetRig();
        var got = Connect(rig, kind);
        Assert.True(rig.SendJson(Connection, GameProtocol.Flood, new { count, size }));
        rig.FetchUntil(f => f.Count(m => m.MessageId == GameProtocol.FloodFrame) == count, got);
        Assert.All(got.Where(m => m.MessageId == GameProtocol.FloodFrame), m => AssertFloodFrame(m, size));
        // An open connection holds its read area; once it has ended every buffer is back.
        var socket = (TSocket)rig.Sockets.GetSocket(Connection)!;
        rig.Sockets.DestroySocket(Connection);
        // The worker can hold a buffer while it runs, so it must have ended before the pools are
        // counted. The socket was looked up before DestroySocket, as an ended connection can no
        // longer be found by its id.
        Assert.True(socket.Worker!.Join(NetRig.Patience));
        AssertPoolsFull(rig);
    }

    public static TheoryData<string, GameFault> Breaking => new()
    {
        { "tcp", GameFault.CloseMidFrame },
        { "ws", GameFault.CloseMidFrame },
        { "tcp", GameFault.CloseMessage },
        { "ws", GameFault.CloseMessage },
        { "ws", GameFault.TextMessage },
        { "tcp", GameFault.OversizeLength },
        { "ws", GameFault.OversizeLength },
        { "tcp", GameFault.BadMarker },
        { "ws", GameFault.BadMarker },
    };

    [Theory]
    [MemberData(nameof(Breaking))]
    public void Broken_streams_end_in_one_disconnected_message(string kind, GameFault fault)
    {
        using var rig = new NetRig();
        rig.Game.Faults.FirstConnections(1, fault);
        var got = Connect(rig, kind);
        Assert.True(rig.Login(Connection));
        rig.FetchUntil(f => f.Any(m => m.IsDisconnected), got);
        rig.FetchFor(TimeSpan.FromMilliseconds(300), got);

        Assert.Single(got, m => m.IsDisconnected);
        // The whole list is compared, so a login reply or a partial frame that slipped through
        // would fail here, as would the wrong order.
        Assert.Equal(new[] { MessageManager.SysMessageConnected, MessageManager.SysMessageDisconnected }, got.Select(m => m.SysMessageId));
        Assert.Null(rig.Sockets.GetSocket(Connection));
        AssertPoolsFull(rig);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void A_refused_connection_ends_in_one_disconnected_message(string kind)
    {
        using var rig = new NetRig();
        rig.Game.Faults.FirstConnections(1, GameFault.Refuse);
        Assert.True(rig.Sockets.CreateSocket(Connection, rig.AddressOf(kind)));
        var got = rig.FetchUntil(f => f.Any(m => m.IsDisconnected));
        rig.FetchFor(TimeSpan.FromMilliseconds(300), got);
        Assert.Single(got, m => m.IsDisconnected);
        Assert.DoesNotContain(got, m => m.SysMessageId < 0);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void A_peer_that_stops_reading_ends_the_connection_when_a_send_cannot_finish(string kind)
    {
        using var rig = new NetRig();
        rig.Game.Faults.FirstConnections(1, GameFault.StopReading);
        var got = Connect(rig, kind);
        Assert.True(rig.Login(Connection));
        rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.Lobby), got);

        // Header and body together make exactly the largest message allowed, so the buffers
        // between the two sides fill after few sends.
        var body = new byte[MessageManager.MaxMessageSize - GameProtocol.HeaderSize];
        var sends = 0;
        // Sends succeed while there is room for the bytes and return false once one cannot finish.
        // The limit of 500 turns a server that keeps reading into a failure and not an endless
        // loop.
        while (rig.Send(Connection, GameProtocol.Echo, body))
        {
            sends++;
            Assert.True(sends < 500, "the server never stopped taking bytes");
        }
        // Even a tiny message is refused now, so the failed send has ended the connection and not
        // just dropped one frame.
        Assert.False(rig.Send(Connection, GameProtocol.Echo, "late"u8));
        rig.FetchUntil(f => f.Any(m => m.IsDisconnected), got);
        rig.FetchFor(TimeSpan.FromMilliseconds(300), got);
        Assert.Single(got, m => m.IsDisconnected);
        // The send that could not finish in time is the one that ended it.
        Assert.NotEmpty(rig.Host.Capture.LinesWith(kind == "ws" ? "Send missed its window:" : "Send failed:TimedOut"));
    }

    internal static List<Fetched> Connect(NetRig rig, string kind)
    {
        Assert.True(rig.Sockets.CreateSocket(Connection, rig.AddressOf(kind)));
        // A disconnect ends the wait as well, so a connection that fails at once is reported by
        // the caller's checks and not by a timeout.
        return rig.FetchUntil(f => f.Any(m => m.IsConnected || m.IsDisconnected));
    }

    internal static void AssertFloodFrame(Fetched frame, int size)
    {
        Assert.Equal(size, frame.Bytes.Length);
        Assert.Equal(size, FrameHeader.ReadLength(frame.Bytes));
        for (var k = GameProtocol.HeaderSize; k < size; k++)
        {
            // The body byte at index i is i * 31 + 7 cut to eight bits: 7, 38, 69 and so on, and
            // index 9 gives 286 - 256 = 30. The pattern repeats only after 256 bytes, so a smaller
            // shift shows up as a mismatch.
            if (frame.Bytes[k] != (byte)((k - GameProtocol.HeaderSize) * 31 + 7))
                Assert.Fail("flood frame byte " + k + " is " + frame.Bytes[k]);
        }
    }

    internal static void AssertPoolsFull(NetRig rig)
    {
        var deadline = DateTime.UtcNow + NetRig.Patience;
        // The pools belong to the shared MessageManager instance, so a buffer that another test
        // failed to return would be counted here too.
        var pools = MessageManager.Instance.Pools;
        // A fetch that finds nothing gives the buffers of the frames fetched last back to their pools.
        Assert.Equal(-1, rig.Sockets.FetchMessage());
        // A pool is full when its free count equals its size. The check is repeated until the
        // deadline, because a buffer may come back slightly after the connection has ended.
        while (pools.Any(p => p.FreeCount != p.Count))
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("pool buffers not back: " + string.Join(",", pools.Select(p => p.FreeCount + "/" + p.Count)));
            Thread.Sleep(5);
        }
    }
}
