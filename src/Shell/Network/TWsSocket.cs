using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Assets.Script.Logger;

namespace Assets.Script.Network;

/// <summary>
/// A game-server connection over WebSocket: frames travel in binary messages, cut by a
/// <see cref="PackageReceiver"/> whatever the message boundaries (fragments included). The gateway
/// scheme "gwp" connects with "ws://". Plain connections ("ws", "gwp") run the runtime's WebSocket
/// protocol over a non-blocking socket of their own that the worker reads itself, so receiving involves
/// no other thread and allocates nothing; "wss" uses the runtime's client for its TLS and its standard
/// certificate validation. A send must finish within <see cref="SendWindowMilliseconds"/>:
/// one that does not ends the connection, so it can neither go out late with bytes a later send has
/// overwritten nor overlap the next send.
/// </summary>
public sealed class TWsSocket : TSocket
{
    public const int ConnectCancelMilliseconds = 20_000;
    public const int ConnectWaitMilliseconds = 22_000;
    public const int CloseWaitMilliseconds = 5_000;
    public const int SendWindowMilliseconds = 100;
    public static readonly TimeSpan KeepAliveInterval = TimeSpan.FromSeconds(30);

    /// <summary>How long the handshake request may wait for the peer to take it.</summary>
    private const int HandshakeWriteMilliseconds = 5_000;

    private readonly object _closeLock = new();
    private WebSocket? _socket;
    // What a receive is given to end a wait at a stop request: the stop itself for the runtime's client;
    // nothing for a socket of the connection's own, whose stream watches the stop.
    private CancellationToken _receiveToken;
    private CancellationTokenSource? _connectCts;
    private volatile bool _sendFailed;

    public TWsSocket(NetAddress address, int connectionId, int seqNo, MessageManager messages)
        : base(address, connectionId, seqNo, messages)
    {
    }

    /// <summary>The address the client connects to: the address text, with "gwp" spoken as "ws".</summary>
    public string ConnectUri
    {
        get
        {
            var address = Address!;
            var scheme = address.ProtocolName == "gwp" ? "ws" : address.ProtocolName;
            return scheme + "://" + address.Address + ":" + address.Port;
        }
    }

    public override bool SendMessage(int size)
    {
        var socket = _socket;
        if (socket == null || socket.State != WebSocketState.Open || _sendFailed)
            return false;
        var area = Messages.GetMessage(size);
        if (area == null)
            return false;
        Recording?.Sent(area.AsSpan(0, size));
        try
        {
            var send = socket.SendAsync(area.AsMemory(0, size), WebSocketMessageType.Binary, true, CancellationToken.None);
            if (send.IsCompletedSuccessfully)
                return true;
            var task = send.AsTask();
            if (task.Wait(SendWindowMilliseconds) && task.IsCompletedSuccessfully)
                return true;
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Send missed its window:", ConnectionId, " ", size);
        }
        catch (Exception e) when (CausedByTimeout(e))
        {
            // The connection's own stream waited the send window for the peer to take the bytes.
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Send missed its window:", ConnectionId, " ", size);
        }
        catch (Exception e)
        {
            ConsoleLogger.LogException(e);
        }
        if (Recording != null)
            RecordError("Send failed:" + ConnectionId + " " + size);
        // The worker's receive fails on the aborted socket and reports the disconnect once.
        _sendFailed = true;
        socket.Abort();
        return false;
    }

    protected override bool ResolvesHost => false;

    protected override FrameReceiver CreateReceiver(MessageManager messages, int connectionId, int seqNo, CancellationToken stop) =>
        new PackageReceiver(messages, connectionId, seqNo, stop);

    protected override void DoConnect()
    {
        var uri = ConnectUri;
        var cts = new CancellationTokenSource(ConnectCancelMilliseconds);
        _connectCts = cts;
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Connect Address:", uri, ":", Address!.Port);
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cts.Token, StopToken);
            var socket = Address.ProtocolName == "wss" ? ConnectSecure(new Uri(uri), linked.Token) : ConnectPlain(new Uri(uri), linked.Token);
            if (socket == null)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Connect:", Address.Address, " Timeout");
                if (Recording != null)
                    RecordError("Connect:" + Address.Address + " Timeout");
                return;
            }
            if (socket.State == WebSocketState.Open)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Connect Address:", uri, " Success");
                Receiver.Reset();
                ReportConnected();
            }
            else
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Can not connect:", "null", ":", Address.Port);
                if (Recording != null)
                    RecordError("Can not connect:null:" + Address.Port);
                ReportDisconnected();
            }
        }
        catch (Exception e) when (Unwrap(e) is OperationCanceledException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Connect:", Address.Address, " Cancelled", Unwrap(e).Message);
            if (Recording != null)
                RecordError("Connect:" + Address.Address + " Cancelled" + Unwrap(e).Message);
            ReportDisconnected();
        }
        catch (Exception e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Connect:", "null", " Exception:", Unwrap(e).Message);
            if (Recording != null)
                RecordError("Connect:null Exception:" + Unwrap(e).Message);
            DoDisconnect();
            ReportDisconnected();
        }
        finally
        {
            if (Interlocked.Exchange(ref _connectCts, null) is { } source)
                source.Dispose();
        }
    }

    // "wss": the runtime's client, for its TLS with the standard certificate validation; null when the
    // connect did not finish within the wait.
    private ClientWebSocket? ConnectSecure(Uri uri, CancellationToken token)
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = KeepAliveInterval;
        _socket = socket;
        _receiveToken = StopToken;
        return socket.ConnectAsync(uri, token).Wait(ConnectWaitMilliseconds) ? socket : null;
    }

    // "ws" and "gwp": a non-blocking socket of the connection's own with the opening handshake, under
    // the runtime's WebSocket protocol. Its stream reads on the worker thread itself, so no receive goes
    // through the pool threads (each such receive woke two threads and now and then made a state
    // machine anew). Each address of the host is tried in turn.
    private WebSocket ConnectPlain(Uri uri, CancellationToken token)
    {
        var addresses = IPAddress.TryParse(uri.Host, out var literal)
            ? [literal]
            : Dns.GetHostAddressesAsync(uri.DnsSafeHost, token).GetAwaiter().GetResult();
        Exception failure = new SocketException((int)SocketError.HostNotFound);
        foreach (var address in addresses)
        {
            var raw = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                NonBlockingSocket.Connect(raw, new IPEndPoint(address, uri.Port), ConnectCancelMilliseconds, token);
            }
            catch (SocketException e)
            {
                raw.Dispose();
                failure = e;
                continue;
            }
            catch
            {
                raw.Dispose();
                throw;
            }
            var stream = new NonBlockingSocketStream(raw, token, HandshakeWriteMilliseconds);
            try
            {
                WebSocketClientHandshake.Run(stream, uri);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            // From here a read ends only at a stop request, and a write misses its window after the send window.
            stream.Stop = StopToken;
            stream.WriteTimeoutMilliseconds = SendWindowMilliseconds;
            var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { KeepAliveInterval = KeepAliveInterval });
            _socket = socket;
            _receiveToken = CancellationToken.None;
            return socket;
        }
        throw failure;
    }

    protected override void ReceiveLoop() => ReceiveLoopAsync().GetAwaiter().GetResult();

    protected override bool DoReceive() => DoReceiveAsync().AsTask().GetAwaiter().GetResult();

    protected override void DoDisconnect()
    {
        lock (_closeLock)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "WsSocket Disconnect:", ConnectionId, Address?.GetAddress());
            if (Interlocked.Exchange(ref _connectCts, null) is { } source)
            {
                try
                {
                    source.Cancel();
                    source.Dispose();
                }
                catch (Exception e) when (e is ObjectDisposedException or AggregateException)
                {
                }
            }
            var socket = Interlocked.Exchange(ref _socket, null);
            if (socket == null)
                return;
            try
            {
                if (socket.State == WebSocketState.Open)
                {
                    var close = socket.CloseAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None);
                    if (!close.Wait(CloseWaitMilliseconds))
                        socket.Abort();
                }
            }
            catch (Exception e)
            {
                if (Unwrap(e) is not (WebSocketException or OperationCanceledException))
                    ConsoleLogger.LogException(e);
            }
            try
            {
                socket.Dispose();
            }
            catch (Exception e)
            {
                ConsoleLogger.LogException(e);
            }
        }
    }

    // One asynchronous method for the whole loop, so its awaits reuse one state machine instead of
    // allocating per receive.
    private async Task ReceiveLoopAsync()
    {
        while (State == StateConnected)
        {
            var going = await DoReceiveAsync().ConfigureAwait(false);
            if (IsStopped)
                break;
            if (!going)
            {
                ReportDisconnected();
                break;
            }
        }
    }

    // Pooled builder: a receive that waits for bytes would otherwise box a new state machine each time.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<bool> DoReceiveAsync()
    {
        var socket = _socket;
        if (socket == null || socket.State != WebSocketState.Open || _sendFailed)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelDebug, "Receive Not Connected");
            return false;
        }
        if (IsStopped)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelDebug, "Receive Stopped");
            return false;
        }
        try
        {
            var result = await socket.ReceiveAsync(Receiver.GetReceiveMemory(), _receiveToken).ConfigureAwait(false);
            switch (result.MessageType)
            {
                case WebSocketMessageType.Close:
                    ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Receive Find Closed");
                    return false;
                case WebSocketMessageType.Text:
                    ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Receive Find TextType");
                    if (Recording != null)
                        RecordError("Receive Find TextType");
                    return false;
            }
            // A fragment (no end-of-message flag) is just more of the stream: frames span messages anyway.
            if (result.Count == 0 || Receiver.OnDataReceived(result.Count))
                return true;
            if (!IsStopped)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Receive Find Package error:", Receiver.Error);
                if (Recording != null)
                    RecordError("Receive Find Package error:" + Receiver.Error);
            }
            return false;
        }
        catch (OperationCanceledException)
        {
            return IsStopped || (_socket?.State == WebSocketState.Open && !_sendFailed);
        }
        catch (Exception e)
        {
            if (!IsStopped && !_sendFailed)
            {
                ConsoleLogger.LogException(e);
                if (Recording != null)
                    RecordError(e.Message);
            }
            return false;
        }
    }

    private static bool CausedByTimeout(Exception? e)
    {
        for (; e != null; e = e.InnerException)
        {
            if (e is TimeoutException)
                return true;
        }
        return false;
    }

    private static Exception Unwrap(Exception e) => e is AggregateException { InnerException: { } inner } ? inner : e;
}
