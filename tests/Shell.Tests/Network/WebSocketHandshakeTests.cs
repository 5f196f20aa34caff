using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Shell.Tests.Network;

/// <summary>
/// The WebSocket opening handshake against a scripted peer on 127.0.0.1: a peer that does not agree to
/// the upgrade ends the connection with one disconnected message; bytes the peer sends right behind its
/// answer are the first of the stream.
/// </summary>
[Collection("Engine")]
public sealed class WebSocketHandshakeTests
{
    private const int Connection = 6;

    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n", "instead of switching protocols")]
    [InlineData("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {wrong}\r\n\r\n", "accept hash")]
    [InlineData("HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n", "does not upgrade")]
    [InlineData("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\nSec-WebSocket-Extensions: permessage-deflate\r\n\r\n", "did not offer")]
    [InlineData("HTTP/1.1 101 Switching", "closed the connection during the handshake", true)]
    public void A_peer_that_does_not_agree_to_the_upgrade_ends_the_connection_once(string answer, string reason, bool close = false)
    {
        using var rig = new NetRig();
        using var peer = new ScriptedPeer(key => Encoding.ASCII.GetBytes(answer.Replace("{accept}", Accept(key)).Replace("{wrong}", Accept(key + "x"))), close);
        Assert.True(rig.Sockets.CreateSocket(Connection, "ws://127.0.0.1:" + peer.Port));

        var got = rig.FetchUntil(f => f.Any(m => m.IsDisconnected));
        rig.FetchFor(TimeSpan.FromMilliseconds(200), got);

        Assert.Equal(Connection, Assert.Single(got).ConnectionId);
        Assert.Contains(reason, Assert.Single(rig.Host.Capture.LinesWith("Connect:null Exception:")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_message_sent_right_behind_the_answer_is_delivered()
    {
        using var rig = new NetRig();
        var frame = new byte[20];
        frame[0] = 0xFE;
        frame[1] = 20;
        frame[9] = 0x55;
        frame[19] = 0x77;
        // The answer and an unmasked binary message carrying the frame, in one write.
        using var peer = new ScriptedPeer(key => Encoding.ASCII.GetBytes(
                "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: upgrade, keep-alive\r\nSec-WebSocket-Accept: " + Accept(key) + "\r\n\r\n")
            .Concat(new byte[] { 0x82, 20 }).Concat(frame).ToArray());
        Assert.True(rig.Sockets.CreateSocket(Connection, "gwp://127.0.0.1:" + peer.Port));

        var got = rig.FetchUntil(f => f.Count == 2);

        Assert.True(got[0].IsConnected);
        frame[9] = Connection;
        Assert.Equal(frame, got[1].Bytes);
        Assert.StartsWith("GET / HTTP/1.1\r\nHost: 127.0.0.1:" + peer.Port + "\r\n", peer.Request);
    }

    private static string Accept(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));

    /// <summary>Accepts one connection, reads the request head and writes what the script makes of its key, then closes or keeps the connection open.</summary>
    private sealed class ScriptedPeer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Thread _thread;
        private volatile string _request = "";
        private volatile Socket? _client;

        public ScriptedPeer(Func<string, byte[]> answer, bool closeAfterAnswer = false)
        {
            _listener.Start();
            _thread = new Thread(() => Serve(answer, closeAfterAnswer)) { IsBackground = true, Name = "scripted websocket peer" };
            _thread.Start();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public string Request => _request;

        public void Dispose()
        {
            _listener.Stop();
            _client?.Dispose();
            Assert.True(_thread.Join(NetRig.Patience));
        }

        private void Serve(Func<string, byte[]> answer, bool closeAfterAnswer)
        {
            try
            {
                using var client = _listener.AcceptSocket();
                _client = client;
                var head = new List<byte>();
                var one = new byte[1];
                while (!Encoding.ASCII.GetString(head.ToArray()).EndsWith("\r\n\r\n", StringComparison.Ordinal) && client.Receive(one) == 1)
                    head.Add(one[0]);
                _request = Encoding.ASCII.GetString(head.ToArray());
                var keyLine = _request.Split("\r\n").First(line => line.StartsWith("Sec-WebSocket-Key:", StringComparison.Ordinal));
                client.Send(answer(keyLine["Sec-WebSocket-Key:".Length..].Trim()));
                if (closeAfterAnswer)
                    return;
                // Whatever comes next is read until the client goes away (or the listener stops).
                var rest = new byte[4096];
                while (client.Receive(rest) > 0)
                {
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
