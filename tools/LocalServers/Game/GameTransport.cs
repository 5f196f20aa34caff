using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace LocalServers.Game;

/// <summary>One accepted game connection's byte road: a TCP stream or a WebSocket carrying binary messages.</summary>
public abstract class GameTransport : IAsyncDisposable
{
    /// <summary>"tcp" or "ws".</summary>
    public abstract string Kind { get; }

    /// <summary>Bytes into <paramref name="into"/>; 0 when the peer has closed.</summary>
    public abstract ValueTask<int> ReceiveAsync(Memory<byte> into, CancellationToken cancellationToken);

    /// <summary>One write (WebSocket: one message, or a fragment of one when <paramref name="endOfMessage"/> is false).</summary>
    public abstract ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, bool endOfMessage, CancellationToken cancellationToken);

    /// <summary>A text message; TCP has none and writes nothing.</summary>
    public virtual ValueTask SendTextAsync(string text, CancellationToken cancellationToken) => ValueTask.CompletedTask;

    /// <summary>An orderly close: a WebSocket close message, a TCP shutdown of the sending side.</summary>
    public abstract ValueTask CloseAsync(CancellationToken cancellationToken);

    /// <summary>Drops the connection at once.</summary>
    public abstract void Abort();

    public abstract ValueTask DisposeAsync();
}

/// <summary>A TCP connection of the game server.</summary>
public sealed class TcpGameTransport : GameTransport
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;

    public TcpGameTransport(Socket socket)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    public override string Kind => "tcp";

    public override ValueTask<int> ReceiveAsync(Memory<byte> into, CancellationToken cancellationToken) =>
        _stream.ReadAsync(into, cancellationToken);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, bool endOfMessage, CancellationToken cancellationToken) =>
        _stream.WriteAsync(bytes, cancellationToken);

    public override ValueTask CloseAsync(CancellationToken cancellationToken)
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        return ValueTask.CompletedTask;
    }

    public override void Abort()
    {
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
            _socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public override ValueTask DisposeAsync() => _stream.DisposeAsync();
}

/// <summary>A WebSocket connection of the game server; frames travel in binary messages.</summary>
public sealed class WebSocketGameTransport : GameTransport
{
    private readonly WebSocket _socket;

    public WebSocketGameTransport(WebSocket socket)
    {
        _socket = socket;
    }

    public override string Kind => "ws";

    public override async ValueTask<int> ReceiveAsync(Memory<byte> into, CancellationToken cancellationToken)
    {
        while (true)
        {
            var result = await _socket.ReceiveAsync(into, cancellationToken).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
                return 0;
            // Text carries no frames; the demo protocol ignores it.
            if (result.MessageType == WebSocketMessageType.Binary && result.Count > 0)
                return result.Count;
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, bool endOfMessage, CancellationToken cancellationToken) =>
        _socket.SendAsync(bytes, WebSocketMessageType.Binary, endOfMessage, cancellationToken);

    public override ValueTask SendTextAsync(string text, CancellationToken cancellationToken) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text).AsMemory(), WebSocketMessageType.Text, true, cancellationToken);

    public override async ValueTask CloseAsync(CancellationToken cancellationToken)
    {
        try
        {
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "closed by the server", cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
        }
    }

    public override void Abort() => _socket.Abort();

    public override ValueTask DisposeAsync()
    {
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
