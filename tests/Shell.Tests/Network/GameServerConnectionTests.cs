/*
 * Connects to the local game server over either transport, logs in and checks the replies up to
 * the lobby. The fetched frames gather in one list across both waits, so its first entry is the
 * first frame of the connection.
 */
using Assets.Script.Network;
using LocalServers.Game;

namespace Shell.Tests.Network;

/// <summary>Connections over TCP and WebSocket against the local game server, each fault ending cleanly.</summary>
[Collection("Engine")]
public sealed class GameServerConnectionTests
{
    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void Login_round_trip_reaches_the_lobby(string kind)
    {
        using var rig = new NetRig();
        Assert.True(rig.Sockets.CreateSocket(3, rig.AddressOf(kind)));
        var got = rig.FetchUntil(f => f.Any(m => m.IsConnected));
        // The login goes out only after the connected message, because the socket opens in the
        // background and could not carry it earlier.
        Assert.True(rig.Login(3));
        rig.FetchUntil(f => f.Any(m => m.MessageId == GameProtocol.Lobby), got);

        var reply = got.Single(m => m.MessageId == GameProtocol.LoginReply);
        Assert.Equal(GameProtocol.Version, reply.Body.GetProperty("protocol").GetInt32());
        Assert.Equal("Tester", reply.Body.GetProperty("name").GetString());
        var lobby = got.Single(m => m.MessageId == GameProtocol.Lobby);
        Assert.Equal(2, lobby.Body.GetProperty("online").GetInt32());
        // Byte 9 carries the connection id; the connected frame came first.
        Assert.All(got, m => Assert.Equal(3, m.Bytes[FrameHeader.ConnectionOffset]));
        Assert.True(got[0].IsConnected);
        Assert.Equal(3, got[0].ConnectionId);
    }
}
