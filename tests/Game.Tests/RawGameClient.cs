using System.Net.Sockets;
using System.Text.Json;
using LocalServers.Game;

namespace Game.Tests;

/// <summary>
/// A second player for runs of the real game: a plain TCP client of the game server that writes and reads
/// the demo protocol's frames itself, so a test can stand in the real game's battle beside it.
/// </summary>
internal sealed class RawGameClient : IDisposable
{
    private readonly TcpClient _client = new();
    private readonly NetworkStream _stream;
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    private uint _sequence;

    public RawGameClient(string tcpAddress)
    {
        var port = int.Parse(tcpAddress[(tcpAddress.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        _client.Connect("127.0.0.1", port);
        _client.ReceiveTimeout = 30_000;
        _stream = _client.GetStream();
    }

    public void Send(int messageId, object body) => _stream.Write(GameProtocol.JsonFrame(messageId, ++_sequence, body));

    /// <summary>Reads frames until one with <paramref name="messageId"/> whose body passes <paramref name="test"/>; fails after a minute.</summary>
    public JsonElement ReadUntil(int messageId, Func<JsonElement, bool>? test = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (clock.Elapsed > Patience)
                throw new TimeoutException("no message " + messageId + " as expected within " + Patience);
            var header = new byte[GameProtocol.HeaderSize];
            _stream.ReadExactly(header);
            var frame = new byte[GameProtocol.Length(header)];
            header.CopyTo(frame, 0);
            _stream.ReadExactly(frame, GameProtocol.HeaderSize, frame.Length - GameProtocol.HeaderSize);
            if (GameProtocol.MessageId(frame) == messageId && GameProtocol.Body(frame) is { } body && (test == null || test(body)))
                return body;
        }
    }

    public void Dispose()
    {
        _stream.Dispose();
        _client.Dispose();
    }
}
