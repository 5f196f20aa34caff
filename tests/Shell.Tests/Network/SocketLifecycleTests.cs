/*
 * Runs real connections against the local servers of a NetRig. A test creates, replaces or
 * destroys a connection by its id through rig.Sockets, then pulls the resulting messages with
 * FetchUntil or FetchFor, which add to the list they are given, and checks their connection id and
 * sequence number. Connections made by GameServerStreamTests.Connect have id 5. The receive
 * time-out and the DnsManager endpoint are shared by the process, so tests that change them put
 * them back in a finally block.
 */
using System.Net;
using System.Net.Sockets;
using Assets.Script.Lua;
using Assets.Script.Mono;
using Assets.Script.Network;
using Assets.Script.Utils;
using LocalServers.Game;
using Platform.Engine;

namespace Shell.Tests.Network;

/// <summary>How connections start, fail, get replaced and close, as the scripts see it through the registry.</summary>
[Collection("Engine")]
public sealed class SocketLifecycleTests
{
    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void Replacing_a_connection_drops_the_old_ones_frames_and_its_disconnect(string kind)
    {
        using var rig = new NetRig();
        var got = GameServerStreamTests.Connect(rig, kind);
        var first = rig.Sockets.GetSocket(5)!;
        var firstSeqNo = first.SeqNo;
        // Frames of the first connection still on their way when it is replaced.
        Assert.True(rig.SendJson(5, GameProtocol.Flood, new { count = 40, size = 64 }));
        // Looks at the queue without fetching, so that all 40 frames are still waiting under the
        // first sequence number when the replacement happens.
        NetRig.WaitUntil(() => MessageManager.Instance.QueuedCount == 40);
        Assert.True(rig.Sockets.CreateSocket(5, rig.AddressOf(kind)));
        var second = rig.Sockets.GetSocket(5)!;
        Assert.True(second.SeqNo > firstSeqNo);
        // A replaced socket loses its number, so no queued message can match it any more.
        Assert.Equal(-1, first.SeqNo);

        var after = rig.FetchUntil(f => f.Any(m => m.IsConnected));
        Assert.True(rig.Login(5));
        rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.Lobby), after);
        rig.FetchFor(TimeSpan.FromMilliseconds(200), after);

        // Whatever arrived after the replacement is the second connection's: no flood frame, no disconnect.
        Assert.All(after, m => Assert.Equal(second.SeqNo, m.SeqNo));
        Assert.DoesNotContain(after, m => m.IsDisconnected || m.MessageId == GameProtocol.FloodFrame);
        // Each dropped frame leaves one log line with the connection's current number and the
        // frame's own. With numbers 3 and 4, a frame dropped before the new number applies logs -1
        // against 3, a later one 4 against 3. Together they must account for all 40.
        Assert.Equal(40, rig.Host.Capture.LinesWith("Socket SeqNo:-1 Message:" + firstSeqNo).Length
            + rig.Host.Capture.LinesWith("Socket SeqNo:" + second.SeqNo + " Message:" + firstSeqNo).Length);
    }

    [Fact]
    public void A_peer_that_goes_quiet_after_filling_a_read_keeps_the_connection()
    {
        // Set before the connection is made. At 200 ms, the 800 ms of silence below spans the
        // time-out several times over.
        TTcpSocket.ReceiveTimeout = 200;
        try
        {
            using var rig = new NetRig();
            var got = GameServerStreamTests.Connect(rig, "tcp");
            // Exactly one read area of frames, then silence longer than the receive time-out.
            Assert.True(rig.SendJson(5, GameProtocol.Flood, new { count = 1024, size = 64 }));
            rig.FetchUntil(f => f.Count(m => m.MessageId == GameProtocol.FloodFrame) == 1024, got);
            // Collects into the same list, so a disconnect during the silence would still be seen
            // by the last assertion.
            rig.FetchFor(TimeSpan.FromMilliseconds(800), got);
            Assert.True(rig.Send(5, GameProtocol.Echo, "still here"u8));
            rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.EchoReply), got);
            Assert.DoesNotContain(got, m => m.IsDisconnected);
        }
        finally
        {
            TTcpSocket.ReceiveTimeout = TTcpSocket.ReceiveTimeoutMilliseconds;
        }
    }

    [Fact]
    public void A_destroyed_connection_says_nothing_more()
    {
        using var rig = new NetRig();
        GameServerStreamTests.Connect(rig, "tcp");
        var socket = (TSocket)rig.Sockets.GetSocket(5)!;
        rig.Sockets.DestroySocket(5);
        // No connection ever had id 77; destroying it must pass without an exception.
        rig.Sockets.DestroySocket(77);
        // Once the worker thread has ended it can queue nothing more, so the empty fetch below is
        // not just a matter of timing.
        Assert.True(socket.Worker!.Join(NetRig.Patience));
        var got = rig.FetchFor(TimeSpan.FromMilliseconds(200), new List<Fetched>());
        Assert.Empty(got);
        // The entry stays until a replacement; its sends fail.
        Assert.Same(socket, rig.Sockets.GetSocket(5));
        Assert.False(rig.Login(5));
    }

    [Fact]
    public void Destroying_the_lifecycle_host_closes_every_connection_before_the_state()
    {
        using var rig = new NetRig();
        GameServerStreamTests.Connect(rig, "ws");
        var socket = (TSocket)rig.Sockets.GetSocket(5)!;

        // No frame runs between this call and the checks, so the sockets must be stopped and the
        // Lua state gone by the time it returns. Only the worker threads get extra time to end.
        SceneObject.DestroyNow(UnionMonoMgr.Instance.SceneObject);

        Assert.True(socket.IsStopped);
        Assert.Equal(-1, socket.ConnectionId);
        Assert.True(socket.Worker!.Join(NetRig.Patience));
        Assert.Null(LuaManager.Instance.GetLuaState());
    }

    [Fact]
    public void An_unresolvable_host_and_a_refused_connect_each_end_in_one_disconnected_message()
    {
        using var rig = new NetRig();
        var closedPort = FreePort();
        // CreateSocket returns true for all four addresses, because resolving and connecting fail
        // only later. The scripts learn of it through the disconnected message.
        Assert.True(rig.Sockets.CreateSocket(1, "tcp://no-such-host.invalid:4000"));
        Assert.True(rig.Sockets.CreateSocket(2, "tcp://127.0.0.1:" + closedPort));
        Assert.True(rig.Sockets.CreateSocket(3, "ws://127.0.0.1:" + closedPort));
        // "@" hosts with no HTTP-DNS answer do not resolve either.
        DnsManager.Instance.UseEndpoint(rig.Server.BaseUrl, "123456789");
        Assert.True(rig.Sockets.CreateSocket(4, "@tcp://unknown.demo:4000"));
        try
        {
            var got = rig.FetchUntil(f => f.Count(m => m.IsDisconnected) == 4);
            // Goes on fetching after the fourth disconnect, so that a second one for the same
            // connection would show up as an extra id.
            rig.FetchFor(TimeSpan.FromMilliseconds(200), got);
            // The four attempts fail independently and in no fixed order, hence the sorting.
            Assert.Equal(new[] { 1, 2, 3, 4 }, got.Select(m => m.ConnectionId).Order());
            Assert.All(got, m => Assert.True(m.IsDisconnected));
        }
        finally
        {
            DnsManager.Instance.UseEndpoint(null, null);
            DnsManager.Instance.Reset();
        }
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void A_connect_the_peer_never_answers_ends_at_once_when_the_scripts_destroy_it(string kind)
    {
        using var rig = new NetRig();
        // A listener that accepts nothing and whose backlog is full: the kernel drops further connection
        // requests, so a connect to it waits for an answer that never comes.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            // On Linux a backlog of 1 holds two finished connections, so two fillers take up all
            // the room.
            for (var i = 0; i < 2; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                filler.Connect(IPAddress.Loopback, port);
            }
            Assert.True(rig.Sockets.CreateSocket(7, kind + "://127.0.0.1:" + port));
            var socket = (TSocket)rig.Sockets.GetSocket(7)!;
            // Proves that the connect is really pending before it is destroyed: no message has
            // come and the state is still connecting.
            var got = rig.FetchFor(TimeSpan.FromMilliseconds(300), new List<Fetched>());
            Assert.Empty(got);
            Assert.Equal(BaseSocket.StateConnecting, socket.State);

            var clock = System.Diagnostics.Stopwatch.StartNew();
            rig.Sockets.DestroySocket(7);

            Assert.True(socket.Worker!.Join(NetRig.Patience));
            // Well before any connect time-out: the wait gives up at the stop request.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "the connect took " + clock.Elapsed + " to stop");
            // The same list must still be empty: a connect stopped by the scripts reports no
            // disconnect.
            Assert.Empty(rig.FetchFor(TimeSpan.FromMilliseconds(200), got));
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void An_http_dns_host_is_escaped_into_the_query_and_connects()
    {
        using var rig = new NetRig();
        // An unescaped ampersand would end the query value, and the DNS server would be asked for
        // "game" only.
        const string domain = "game&lobby.demo";
        rig.Dns.SetAnswer(domain, "127.0.0.1");
        DnsManager.Instance.Reset();
        DnsManager.Instance.UseEndpoint(rig.Server.BaseUrl, "123456789");
        try
        {
            Assert.True(rig.Sockets.CreateSocket(6, "@tcp://" + domain + ":" + rig.Game.TcpPort));
            // Also stops on a disconnect, so a failed connect shows up in the next assertion
            // instead of using up the wait.
            var got = rig.FetchUntil(f => f.Any(m => m.IsConnected || m.IsDisconnected));
            Assert.True(got[0].IsConnected);
            Assert.Equal(domain, Assert.Single(rig.Dns.Queries));
            Assert.Equal(IPAddress.Loopback, ((TSocket)rig.Sockets.GetSocket(6)!).IpAddress);
        }
        finally
        {
            DnsManager.Instance.UseEndpoint(null, null);
            DnsManager.Instance.Reset();
        }
    }

    [Fact]
    public void Gateway_web_socket_addresses_connect_with_ws()
    {
        using var rig = new NetRig();
        var address = rig.Game.WebSocketAddress.Replace("ws://", "gwp://", StringComparison.Ordinal);
        Assert.True(rig.Sockets.CreateSocket(8, address));
        Assert.Equal(rig.Game.WebSocketAddress, ((TWsSocket)rig.Sockets.GetSocket(8)!).ConnectUri);
        var got = rig.FetchUntil(f => f.Any(m => m.IsConnected || m.IsDisconnected));
        Assert.True(got[0].IsConnected);
    }

    [Fact]
    public void Send_sizes_outside_the_shared_buffer_are_refused_and_the_connection_goes_on()
    {
        using var rig = new NetRig();
        var got = GameServerStreamTests.Connect(rig, "tcp");
        // The first two sizes lie one step outside the range from 0 to MaxMessageSize. The third
        // call fails for another reason: there is no connection 42.
        Assert.False(rig.Sockets.SendMessage(5, -1));
        Assert.False(rig.Sockets.SendMessage(5, MessageManager.MaxMessageSize + 1));
        Assert.False(rig.Sockets.SendMessage(42, 18));
        // A login that is answered shows that the refused sends put nothing on the stream and did
        // not close it.
        Assert.True(rig.Login(5));
        rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.LoginReply), got);
        Assert.DoesNotContain(got, m => m.IsDisconnected);
    }

    /// <summary>
    /// Two unsupported schemes and a port that is not a number. Unlike a host that does not
    /// resolve, these are turned down by CreateSocket itself: it returns false, registers nothing
    /// under the id and leaves no message to wait for.
    /// </summary>
    [Theory]
    [InlineData("udp://127.0.0.1:4000")]
    [InlineData("http://127.0.0.1:4000")]
    [InlineData("tcp://127.0.0.1:port")]
    public void Addresses_that_make_no_connection_are_refused(string address)
    {
        using var rig = new NetRig();
        Assert.False(rig.Sockets.CreateSocket(1, address));
        Assert.Null(rig.Sockets.GetSocket(1));
    }

    /// <summary>
    /// The prefix alone decides the type, and two prefixes share type 2. A prefix that is no
    /// gateway scheme gives -1, so callers must not take every result as a valid type.
    /// </summary>
    [Theory]
    [InlineData("gsp://key", 2)]
    [InlineData("gwp://key", 2)]
    [InlineData("gtp://key", 0)]
    [InlineData("gup://key", 1)]
    [InlineData("http://key", -1)]
    public void Gateway_types_follow_the_prefix(string text, int expected) => Assert.Equal(expected, SocketManager.GetGwType(text));

    [Theory]
    [InlineData("gwp://abc", "abc")]
    [InlineData("://abc", "://abc")]
    [InlineData("abc", "abc")]
    public void Gateway_keys_follow_the_scheme(string text, string expected) => Assert.Equal(expected, SocketManager.GetGwKey(text));

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener closes on return, so
    /// nothing listens there and a connect to it is refused.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
