using System.Net;
using System.Net.Sockets;

namespace Assets.Script.Network;

/// <summary>
/// Connects and waits on a socket without the runtime's asynchronous socket engine. A socket that engine
/// has served once stays registered with it, and every arrival of bytes then wakes its event thread and
/// a pool thread although nothing waits there; a blocking call on such a socket makes a wait object each
/// time it has to wait. So the connections' sockets are made non-blocking for good, and their threads
/// wait for readiness themselves, in slices, so that a stop request or a time-out ends every wait.
/// </summary>
public static class NonBlockingSocket
{
    /// <summary>The longest single wait for readiness, in microseconds, between looks at the stop request.</summary>
    public const int SliceMicroseconds = 100_000;

    /// <summary>
    /// Connects <paramref name="socket"/> (left non-blocking) to <paramref name="endPoint"/>; throws a
    /// <see cref="SocketException"/> when it fails or does not finish within <paramref name="timeoutMilliseconds"/>,
    /// and <see cref="OperationCanceledException"/> when <paramref name="stop"/> fires first.
    /// </summary>
    public static void Connect(Socket socket, EndPoint endPoint, int timeoutMilliseconds, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(socket);
        socket.Blocking = false;
        try
        {
            socket.Connect(endPoint);
            return;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
        }
        var deadline = Environment.TickCount64 + timeoutMilliseconds;
        while (!socket.Poll(SliceMicroseconds, SelectMode.SelectWrite))
        {
            stop.ThrowIfCancellationRequested();
            if (Environment.TickCount64 >= deadline)
                throw new SocketException((int)SocketError.TimedOut);
        }
        stop.ThrowIfCancellationRequested();
        // Writable also means failed: the socket's pending error tells which.
        var error = (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        if (error != 0)
            throw new SocketException(error);
    }

    /// <summary>
    /// Sends all of <paramref name="bytes"/>, waiting for room while the peer's window is full, until
    /// <paramref name="deadline"/> (<see cref="Environment.TickCount64"/>). The outcome: success, the
    /// socket's error, or <see cref="SocketError.TimedOut"/> with the count sent so far.
    /// </summary>
    public static SocketError SendAll(Socket socket, ReadOnlySpan<byte> bytes, long deadline, out int sent)
    {
        ArgumentNullException.ThrowIfNull(socket);
        sent = 0;
        while (sent < bytes.Length)
        {
            var count = socket.Send(bytes[sent..], SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock)
            {
                var left = deadline - Environment.TickCount64;
                if (left > 0 && socket.Poll((int)Math.Min(left, int.MaxValue / 1000) * 1000, SelectMode.SelectWrite))
                    continue;
                return SocketError.TimedOut;
            }
            if (error != SocketError.Success)
                return error;
            if (count <= 0)
                return SocketError.ConnectionReset;
            sent += count;
        }
        return SocketError.Success;
    }
}
