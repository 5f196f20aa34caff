using System.Buffers;
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace LocalServers;

/// <summary>
/// The response body of a request under a body fault or a rate limit: paces writes to the rate, inverts
/// bytes, and ends the body at its cut point (half the announced length, or half the first write when
/// no length is announced; for <see cref="Fault.CutShortAt"/> the chosen share of the whole file). At the cut it flushes what was sent and throws
/// <see cref="OperationCanceledException"/> to end the writer; <see cref="ResponseShaper"/> then ends
/// the connection the fault's way. Write-only.
/// </summary>
internal sealed class ShapedBodyStream : Stream
{
    // Pacing works in slices of at most 1/SlicesPerSecond of the rate, so a limited body flows evenly.
    private const int SlicesPerSecond = 50;

    private readonly HttpContext _context;
    private readonly Stream _inner;
    private readonly FaultKind? _fault;
    private readonly double? _fileFraction;
    private readonly long _bytesPerSecond;
    private readonly CancellationToken _stopping;
    private readonly Stopwatch _clock = new();
    private long _written;
    private long _cutAt = -1;

    public ShapedBodyStream(HttpContext context, Stream inner, Fault? fault, long bytesPerSecond, CancellationToken stopping)
    {
        _context = context;
        _inner = inner;
        _fault = fault?.Kind;
        _fileFraction = fault?.FileFraction;
        _bytesPerSecond = bytesPerSecond;
        _stopping = stopping;
    }

    /// <summary>The body reached its cut point; the writer was stopped there.</summary>
    public bool IsCut { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _written;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_cutAt < 0)
            _cutAt = ChooseCut(buffer.Length);
        while (buffer.Length > 0)
        {
            if (_cutAt >= 0 && _written >= _cutAt)
                await CutAsync(cancellationToken).ConfigureAwait(false);
            var slice = buffer.Length;
            if (_cutAt >= 0)
                slice = (int)Math.Min(slice, _cutAt - _written);
            if (_bytesPerSecond > 0)
                slice = (int)Math.Min(slice, Math.Max(1, _bytesPerSecond / SlicesPerSecond));
            await WriteSliceAsync(buffer[..slice], cancellationToken).ConfigureAwait(false);
            buffer = buffer[slice..];
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

    public override void Flush() => _inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    // -1 when the body is never cut. A truncated body announces only what it will send.
    private long ChooseCut(int firstWrite)
    {
        if (_fault is not (FaultKind.StallMidBody or FaultKind.CutShort or FaultKind.DropMidBody or FaultKind.Truncated))
            return -1;
        var announced = _context.Response.ContentLength;
        if (_fileFraction is { } fraction)
            return CutInFile(fraction, announced ?? firstWrite);
        var cut = (announced ?? firstWrite) / 2;
        if (_fault == FaultKind.Truncated && announced != null && !_context.Response.HasStarted)
            _context.Response.ContentLength = cut;
        return cut;
    }

    // The body offset at which the client holds the share of the whole file: a range answer names the
    // file's length and where its body starts in its Content-Range ("bytes FIRST-LAST/LENGTH").
    private long CutInFile(double fraction, long bodyLength)
    {
        long first = 0;
        var fileLength = bodyLength;
        if (ContentRangeHeaderValue.TryParse(_context.Response.Headers.ContentRange.ToString(), out var range)
            && range.From is { } from && range.Length is { } length)
        {
            first = from;
            fileLength = length;
        }
        return Math.Clamp((long)(fileLength * fraction) - first, 0, bodyLength);
    }

    private async Task CutAsync(CancellationToken cancellationToken)
    {
        IsCut = true;
        // Headers and the half that was written reach the client before the fault takes effect.
        await _inner.FlushAsync(cancellationToken).ConfigureAwait(false);
        if (_fault == FaultKind.StallMidBody)
            await ResponseShaper.WaitUntilAbandonedAsync(_context, _stopping).ConfigureAwait(false);
        throw new OperationCanceledException("the body was cut by a fault switch");
    }

    private async Task WriteSliceAsync(ReadOnlyMemory<byte> slice, CancellationToken cancellationToken)
    {
        if (_fault == FaultKind.WrongBytes)
        {
            var inverted = ArrayPool<byte>.Shared.Rent(slice.Length);
            try
            {
                var span = slice.Span;
                for (var i = 0; i < span.Length; i++)
                    inverted[i] = (byte)~span[i];
                await _inner.WriteAsync(inverted.AsMemory(0, slice.Length), cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(inverted);
            }
        }
        else
        {
            await _inner.WriteAsync(slice, cancellationToken).ConfigureAwait(false);
        }
        _written += slice.Length;
        if (_bytesPerSecond <= 0)
            return;
        if (!_clock.IsRunning)
            _clock.Start();
        var due = TimeSpan.FromSeconds((double)_written / _bytesPerSecond);
        var wait = due - _clock.Elapsed;
        if (wait > TimeSpan.Zero)
            await Task.Delay(wait, cancellationToken).ConfigureAwait(false);
    }
}
