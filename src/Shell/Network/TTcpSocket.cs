using System.Net;
using System.Net.Sockets;
using Assets.Script.Logger;

namespace Assets.Script.Network;

/// <summary>
/// A game-server connection over TCP: a non-blocking socket that the worker thread reads as fast as
/// bytes come (one receive call per read while they flow, a readiness wait only when they do not), frames
/// cut by a <see cref="StreamReceiver"/>. Sends run on the main thread and are bounded by
/// <see cref="SendTimeoutMilliseconds"/>; a send that fails or passes it ends the connection, since the
/// peer would otherwise see a frame cut short followed by the next one.
/// </summary>
public sealed class TTcpSocket : TSocket
{
    public const int ReceiveTimeoutMilliseconds = 10_000;

    /// <summary>
    /// The receive time-out new connections' sockets get. Their reads never block, so a quiet peer only
    /// sends the worker back to waiting whatever it is; tests shorten it to show that.
    /// </summary>
    internal static int ReceiveTimeout { get; set; } = ReceiveTimeoutMilliseconds;

    /// <summary>How long the connect may take before the connection counts as failed.</summary>
    public const int ConnectTimeoutMilliseconds = 10_000;

    /// <summary>How long one send may block the main thread before the connection ends.</summary>
    public const int SendTimeoutMilliseconds = 1_000;

    private Socket? _socket;
    private volatile bool _sendFailed;

    public TTcpSocket(NetAddress address, int connectionId, int seqNo, MessageManager messages)
        : base(address, connectionId, seqNo, messages)
    {
    }

    public override bool SendMessage(int size)
    {
        var socket = _socket;
        if (socket == null || !socket.Connected || _sendFailed)
            return false;
        var area = Messages.GetMessage(size);
        if (area == null)
            return false;
        Recording?.Sent(area.AsSpan(0, size));
        try
        {
            var error = NonBlockingSocket.SendAll(socket, area.AsSpan(0, size), Environment.TickCount64 + SendTimeoutMilliseconds, out var sent);
            if (error != SocketError.Success)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Send failed:", error, " sent:", sent);
                if (Recording != null)
                    RecordError("Send failed:" + error + " sent:" + sent);
                EndAfterFailedSend(socket);
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            ConsoleLogger.LogException(e);
            if (Recording != null)
                RecordError("Send failed:" + e.Message);
            EndAfterFailedSend(socket);
            return false;
        }
    }

    protected override FrameReceiver CreateReceiver(MessageManager messages, int connectionId, int seqNo, CancellationToken stop) =>
        new StreamReceiver(messages, connectionId, seqNo, stop);

    protected override void DoConnect()
    {
        var ip = IpAddress!;
        var port = Address!.Port;
        try
        {
            var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveTimeout = ReceiveTimeout,
                SendTimeout = SendTimeoutMilliseconds,
                NoDelay = true,
            };
            _socket = socket;
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Connect Address:", ip, ":", port);
            NonBlockingSocket.Connect(socket, new IPEndPoint(ip, port), ConnectTimeoutMilliseconds, StopToken);
            if (socket.Connected)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Connect Address:", ip, ":", port, " Success");
                Receiver.Reset();
                ReportConnected();
            }
            else
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Can not connect:", ip, ":", port);
                if (Recording != null)
                    RecordError("Can not connect:" + ip + ":" + port);
                _socket = null;
                socket.Dispose();
                ReportDisconnected();
            }
        }
        catch (Exception e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Connect:", ip, " Exception:", e.Message);
            if (Recording != null)
                RecordError("Connect:" + ip + " Exception:" + e.Message);
            DoDisconnect();
            ReportDisconnected();
        }
    }

    protected override bool DoReceive()
    {
        var socket = _socket;
        if (socket == null || !socket.Connected || _sendFailed)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelDebug, "Receive Not Connected");
            return false;
        }
        try
        {
            var need = Receiver.GetReceiveSize();
            if (need <= 0)
                return false;
            // The socket does not block (see NonBlockingSocket): a flooded connection costs one receive
            // call per read, and only a quiet one waits for bytes, a slice at a time so that a requested
            // stop is seen.
            var count = socket.Receive(Receiver.GetReceiveBuffer(), Receiver.GetBufferOffset(), need, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock)
            {
                socket.Poll(NonBlockingSocket.SliceMicroseconds, SelectMode.SelectRead);
                return !IsStopped;
            }
            if (count <= 0 || error != SocketError.Success)
                return false;
            if (Receiver.OnDataReceived(count))
                return true;
            if (!IsStopped)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Receive Find Package error:", Receiver.Error);
                if (Recording != null)
                    RecordError("Receive Find Package error:" + Receiver.Error);
            }
            return false;
        }
        catch (Exception e)
        {
            if (!IsStopped)
            {
                ConsoleLogger.LogException(e);
                if (Recording != null)
                    RecordError(e.Message);
            }
            return false;
        }
    }

    protected override void DoDisconnect()
    {
        var socket = Interlocked.Exchange(ref _socket, null);
        if (socket == null)
            return;
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        try
        {
            socket.Dispose();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    // The worker sees the shut-down stream, or the flag, and reports the disconnect once.
    private void EndAfterFailedSend(Socket socket)
    {
        _sendFailed = true;
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
