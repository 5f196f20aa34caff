using Assets.Script.Network;
using LocalServers.Game;
using Shell.Tests.Network;

namespace Shell.Tests.Faults;

// Game-server rows: the first connection of a local game server plays the fault, over TCP or WebSocket.
public sealed partial class FaultMatrixTests
{
    private const int Connection = GameServerStreamTests.Connection;

    private static void GameServerRow(string kind, GameFault fault, string ending)
    {
        using var rig = new NetRig();
        rig.Game.Faults.FirstConnections(1, fault);
        List<Fetched> got;
        if (fault == GameFault.Refuse)
        {
            // Nothing to log in to: the connection never stands.
            Assert.True(rig.Sockets.CreateSocket(Connection, rig.AddressOf(kind)));
            got = rig.FetchUntil(f => f.Any(m => m.IsDisconnected));
        }
        else
        {
            got = GameServerStreamTests.Connect(rig, kind);
            Assert.True(rig.Login(Connection));
            if (ending == IntactFrames)
            {
                ExchangeEveryKindOfFrame(rig, got);
                return;
            }
            if (fault == GameFault.StopReading)
                SendUntilTheConnectionEnds(rig, got, kind);
            else
                rig.FetchUntil(f => f.Any(m => m.IsDisconnected), got);
        }

        // Anything late would arrive now.
        rig.FetchFor(TimeSpan.FromMilliseconds(300), got);
        Assert.Single(got, m => m.IsDisconnected);
        Assert.Null(rig.Sockets.GetSocket(Connection));
        // Scripts get whole frames or none: each frame handed out is as long as its header says.
        Assert.All(got.Where(m => m.SysMessageId < 0), m => Assert.Equal(m.Bytes.Length, FrameHeader.ReadLength(m.Bytes)));
        switch (fault)
        {
            case GameFault.Refuse:
                Assert.DoesNotContain(got, m => m.SysMessageId < 0);
                break;
            case GameFault.StopReading:
                break;
            default:
                // The answer to the login was the broken one: nothing but the connection's own two messages.
                Assert.Equal(new[] { MessageManager.SysMessageConnected, MessageManager.SysMessageDisconnected }, got.Select(m => m.SysMessageId));
                GameServerStreamTests.AssertPoolsFull(rig);
                break;
        }
    }

    // The login answer, a flood of frames and an echo, each arriving whole and in order.
    private static void ExchangeEveryKindOfFrame(NetRig rig, List<Fetched> got)
    {
        rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.Lobby), got);
        Assert.True(rig.SendJson(Connection, GameProtocol.Flood, new { count = 12, size = 300 }));
        rig.FetchUntil(f => f.Count(m => m.MessageId == GameProtocol.FloodFrame) == 12, got);
        Assert.True(rig.Send(Connection, GameProtocol.Echo, "ping"u8));
        rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.EchoReply), got);

        Assert.Equal("Tester", got.Single(m => m.MessageId == GameProtocol.LoginReply).Body.GetProperty("name").GetString());
        Assert.All(got.Where(m => m.MessageId == GameProtocol.FloodFrame), m => GameServerStreamTests.AssertFloodFrame(m, 300));
        Assert.Equal("ping", got.Single(m => m.MessageId == GameProtocol.EchoReply).BodyText);
        Assert.DoesNotContain(got, m => m.IsDisconnected);
    }

    // A peer that stops reading: sends fill the way to it until one cannot finish in time, and that one
    // ends the connection.
    private static void SendUntilTheConnectionEnds(NetRig rig, List<Fetched> got, string kind)
    {
        rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.Lobby), got);
        var body = new byte[MessageManager.MaxMessageSize - GameProtocol.HeaderSize];
        var sends = 0;
        while (rig.Send(Connection, GameProtocol.Echo, body))
        {
            sends++;
            Assert.True(sends < 500, "the server never stopped taking bytes");
        }
        Assert.False(rig.Send(Connection, GameProtocol.Echo, "late"u8));
        rig.FetchUntil(f => f.Any(m => m.IsDisconnected), got);
        Assert.NotEmpty(rig.Host.Capture.LinesWith(kind == WebSocket ? "Send missed its window:" : "Send failed:TimedOut"));
    }
}
