using System.Net.Sockets;

namespace Assets.Script.Network;

/// <summary>
/// A stream over one connected non-blocking socket (see <see cref="NonBlockingSocket"/>). Every read and
/// write runs on the calling thread and waits for readiness itself; the asynchronous forms complete
/// before they return, so a WebSocket over this stream, read by its connection's worker thread, never
/// hands a receive to the pool threads. A read gives up when <see cref="Stop"/> fires, a write when the
/// peer takes no bytes for <see cref="WriteTimeoutMilliseconds"/> (a <see cref="TimeoutException"/>).
/// Reads and writes may run on two threads at once; disposing shuts the socket down.
/// </summary>
public sealed class NonBlockingSocketStream : Stream
{
    private readonly Socket _socket;
    // Bytes that arrived behind an opening handshake, handed out before the socket is read again.
    private byte[] _pending = [];
    private int _pendingOffset;
    private int _pendingCount;
    private int _disposed;

    public NonBlockingSocketStream(Socket socket, CancellationToken stop, int writeTimeoutMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(writeTimeoutMilliseconds);
        _socket = socket;
        Stop = stop;
        WriteTimeoutMilliseconds = writeTimeoutMilliseconds;
    }

    /// <summary>Ends a read that waits for bytes; set by the owning worker only.</summary>
    public CancellationToken Stop { get; set; }

    /// <summary>How long one write may wait for the peer to take bytes.</summary>
    public int WriteTimeoutMilliseconds { get; set; }

    public override bool CanRead => true;

    public override bool CanWrite => true;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>Puts bytes read past the end of a handshake in front of what the socket delivers next.</summary>
    public void Unread(ReadOnlySpan<byte> bytes)
    {
        if (_pendingCount > 0)
            throw new InvalidOperationException("bytes were put back already");
        _pending = bytes.ToArray();
        _pendingOffset = 0;
        _pendingCount = _pending.Length;
    }

    /// <summary>Waits until bytes arrive and reads what is there, at most <paramref name="buffer"/>'s length; 0 at the end of the stream.</summary>
    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty)
            return 0;
        if (_pendingCount > 0)
        {
            var take = Math.Min(_pendingCount, buffer.Length);
            _pending.AsSpan(_pendingOffset, take).CopyTo(buffer);
            _pendingOffset += take;
            _pendingCount -= take;
            return take;
        }
        while (true)
        {
            var count = _socket.Receive(buffer, SocketFlags.None, out var error);
            if (error == SocketError.Success)
                return count;
            if (error != SocketError.WouldBlock)
                throw new IOException("receive failed: " + error, new SocketException((int)error));
            _socket.Poll(NonBlockingSocket.SliceMicroseconds, SelectMode.SelectRead);
            Stop.ThrowIfCancellationRequested();
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        try
        {
            cancellationToken.ThrowIfCancellationRequested();
            return new ValueTask<int>(Read(buffer.Span));
        }
        catch (Exception e)
        {
            return ValueTask.FromException<int>(e);
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>Sends all of <paramref name="buffer"/>, waiting at most <see cref="WriteTimeoutMilliseconds"/> for room.</summary>
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var error = NonBlockingSocket.SendAll(_socket, buffer, Environment.TickCount64 + WriteTimeoutMilliseconds, out var sent);
        if (error == SocketError.TimedOut)
            throw new TimeoutException("the peer took " + sent + " of " + buffer.Length + " bytes in " + WriteTimeoutMilliseconds + " ms");
        if (error != SocketError.Success)
            throw new IOException("send failed: " + error, new SocketException((int)error));
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        try
        {
            cancellationToken.ThrowIfCancellationRequested();
            Write(buffer.Span);
            return ValueTask.CompletedTask;
        }
        catch (Exception e)
        {
            return ValueTask.FromException(e);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            try
            {
                _socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            _socket.Dispose();
        }
        base.Dispose(disposing);
    }
}
