using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using LocalServers.Game;

namespace LocalServers.Replay;

/// <summary>
/// Plays one recorded connection back to one client. The recording's received frames go to the client
/// with their recorded gaps (divided by the speed), counted from the moment the client's matching frame
/// arrived: after each recorded sent frame, the replay waits for the client's next frame, compares it
/// (see <see cref="FrameComparison"/>), and only then goes on. A recorded end of the connection by the server is played as a
/// close; after the last record the replay waits for the client to close, and counts whatever else it sends.
/// </summary>
internal sealed class ReplayPlayer
{
    private readonly RecordingConnection _recorded;
    private readonly GameTransport _transport;
    private readonly double _speed;
    private readonly TimeSpan _clientWait;
    private readonly bool _exact;
    private readonly Channel<ClientFrame> _fromClient = Channel.CreateUnbounded<ClientFrame>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly ReplayResult _result;
    private int _clientFrames;

    /// <param name="speed">How much faster than recorded the gaps pass; 0 sends without waiting.</param>
    /// <param name="clientWait">How long the replay waits for a frame the client should send, or for its close.</param>
    /// <param name="exact">Compare the client's frames byte for byte, JSON bodies included.</param>
    public ReplayPlayer(RecordingConnection recorded, GameTransport transport, double speed, TimeSpan clientWait, bool exact)
    {
        _exact = exact;
        _recorded = recorded;
        _transport = transport;
        _speed = speed;
        _clientWait = clientWait;
        _result = new ReplayResult(recorded, transport.Kind);
    }

    public async Task<ReplayResult> RunAsync(CancellationToken stopping)
    {
        using var end = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        var reading = Task.Run(() => ReadClientAsync(end.Token), CancellationToken.None);
        try
        {
            await PlayAsync(end.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException or ObjectDisposedException)
        {
            if (!stopping.IsCancellationRequested)
            {
                var left = _recorded.Frames(RecordKind.Received).Count() - _result.FramesPlayed;
                _result.Differ(_fromClient.Reader.Completion.IsCompleted
                    ? "the client closed the connection with " + left + " recorded frames still to play"
                    : "the connection failed with " + left + " recorded frames still to play: " + e.Message);
            }
        }
        finally
        {
            await end.CancelAsync().ConfigureAwait(false);
            await reading.ConfigureAwait(false);
            try
            {
                await _transport.CloseAsync(CancellationToken.None).ConfigureAwait(false);
                await _transport.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or System.Net.WebSockets.WebSocketException or ObjectDisposedException)
            {
            }
        }
        return _result;
    }

    private async Task PlayAsync(CancellationToken token)
    {
        var entries = _recorded.Entries;
        var anchorReal = Stopwatch.GetTimestamp();
        var anchorRecorded = entries.FirstOrDefault(e => e.Kind == RecordKind.Connected)?.Microseconds ?? entries[0].Microseconds;
        var closedByClient = false;
        var sentFrame = 0;
        var expectedFrames = entries.Where(e => e.Kind == RecordKind.Sent).Sum(e => SplitFrames(e.Payload).Count);
        foreach (var entry in entries)
        {
            switch (entry.Kind)
            {
                case RecordKind.Received when !closedByClient:
                    await WaitUntilAsync(anchorReal, entry.Microseconds - anchorRecorded, token).ConfigureAwait(false);
                    await _transport.WriteAsync(entry.Payload, true, token).ConfigureAwait(false);
                    _result.FramesPlayed++;
                    break;
                case RecordKind.Sent:
                    foreach (var expected in SplitFrames(entry.Payload))
                    {
                        sentFrame++;
                        var got = await NextClientFrameAsync(token).ConfigureAwait(false);
                        if (got == null)
                        {
                            // This frame and every later one never came.
                            var later = expectedFrames - sentFrame;
                            _result.Differences += later;
                            _result.Differ("the client sent nothing more where frame " + sentFrame + " (" + Describe(expected, entry.Microseconds) + ") and " + later + " more were recorded");
                            return;
                        }
                        _result.FramesCompared++;
                        var difference = FrameComparison.Compare(expected, got.Bytes, _exact);
                        if (difference != null)
                            _result.Differ("client frame " + sentFrame + " (" + Describe(expected, entry.Microseconds) + ") " + difference);
                        anchorReal = got.Arrived;
                        anchorRecorded = entry.Microseconds;
                    }
                    break;
                case RecordKind.Closed:
                    closedByClient = true;
                    break;
                case RecordKind.Disconnected when !closedByClient:
                    // The connection ended on the client's far side: the server (or the road to it) closed it.
                    await WaitUntilAsync(anchorReal, entry.Microseconds - anchorRecorded, token).ConfigureAwait(false);
                    await _transport.CloseAsync(token).ConfigureAwait(false);
                    await CountExtraFramesAsync(token).ConfigureAwait(false);
                    return;
            }
        }
        await CountExtraFramesAsync(token).ConfigureAwait(false);
    }

    // After the recording: waits for the client to close; every frame it still sends differs.
    private async Task CountExtraFramesAsync(CancellationToken token)
    {
        while (await NextClientFrameAsync(token).ConfigureAwait(false) is { } extra)
            _result.Differ("client frame " + _clientFrames + " (" + extra.Bytes.Length + " bytes, message " + MessageId(extra.Bytes) + ") was not recorded");
    }

    private async Task WaitUntilAsync(long anchorReal, long recordedGapMicroseconds, CancellationToken token)
    {
        if (_speed <= 0 || recordedGapMicroseconds <= 0)
            return;
        var due = TimeSpan.FromMicroseconds(recordedGapMicroseconds / _speed);
        var left = due - Stopwatch.GetElapsedTime(anchorReal);
        if (left > TimeSpan.Zero)
            await Task.Delay(left, token).ConfigureAwait(false);
    }

    // The client's next frame, or null when it closed or sent nothing within the wait.
    private async Task<ClientFrame?> NextClientFrameAsync(CancellationToken token)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
        wait.CancelAfter(_clientWait);
        try
        {
            if (await _fromClient.Reader.WaitToReadAsync(wait.Token).ConfigureAwait(false) && _fromClient.Reader.TryRead(out var frame))
            {
                _clientFrames++;
                return frame;
            }
            return null;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return null;
        }
    }

    // Cuts the client's bytes into frames as the game server does; a bad header ends the reading.
    private async Task ReadClientAsync(CancellationToken token)
    {
        var buffer = new byte[64 * 1024];
        var held = 0;
        try
        {
            while (true)
            {
                if (held == buffer.Length)
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, GameProtocol.MaxFrameLength + 64 * 1024));
                var count = await _transport.ReceiveAsync(buffer.AsMemory(held), token).ConfigureAwait(false);
                if (count <= 0)
                    return;
                var arrived = Stopwatch.GetTimestamp();
                held += count;
                var start = 0;
                while (held - start >= GameProtocol.HeaderSize)
                {
                    var length = GameProtocol.Length(buffer.AsSpan(start));
                    if (buffer[start] != GameProtocol.Marker || length < GameProtocol.HeaderSize || length > GameProtocol.MaxFrameLength)
                    {
                        // What is left goes in as one piece: it differs from whatever was recorded.
                        _fromClient.Writer.TryWrite(new ClientFrame(buffer.AsSpan(start, held - start).ToArray(), arrived));
                        return;
                    }
                    if (held - start < length)
                        break;
                    _fromClient.Writer.TryWrite(new ClientFrame(buffer.AsSpan(start, length).ToArray(), arrived));
                    start += length;
                }
                Buffer.BlockCopy(buffer, start, buffer, 0, held - start);
                held -= start;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException or ObjectDisposedException)
        {
        }
        finally
        {
            _fromClient.Writer.TryComplete();
        }
    }

    /// <summary>A send's bytes as the frames it holds; bytes that are not a frame stay one piece.</summary>
    internal static List<byte[]> SplitFrames(byte[] sent)
    {
        var frames = new List<byte[]>();
        var at = 0;
        while (at < sent.Length)
        {
            var rest = sent.AsSpan(at);
            var length = rest.Length >= GameProtocol.HeaderSize && rest[0] == GameProtocol.Marker ? GameProtocol.Length(rest) : 0;
            if (length < GameProtocol.HeaderSize || length > rest.Length)
                length = rest.Length;
            frames.Add(rest[..length].ToArray());
            at += length;
        }
        return frames;
    }

    private static string Describe(byte[] frame, long microseconds) =>
        string.Format(CultureInfo.InvariantCulture, "message {0}, recorded at {1:F3} s", MessageId(frame), microseconds / 1_000_000.0);

    private static int MessageId(byte[] frame) => FrameComparison.MessageId(frame);

    private sealed record ClientFrame(byte[] Bytes, long Arrived);
}
