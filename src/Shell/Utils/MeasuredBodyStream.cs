namespace Assets.Script.Utils;

/// <summary>
/// A response body stream that counts what it reads for <see cref="MeasuredBody"/>: a read of 0 bytes is
/// the whole body, a read that throws breaks it off. Read-only, forward-only, as the body itself.
/// </summary>
internal sealed class MeasuredBodyStream : Stream
{
    private readonly Stream _inner;
    private readonly MeasuredBody _body;

    public MeasuredBodyStream(Stream inner, MeasuredBody body)
    {
        _inner = inner;
        _body = body;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int read;
        try
        {
            read = _inner.Read(buffer);
        }
        catch
        {
            _body.BrokenOff();
            throw;
        }
        Counted(read, buffer.Length);
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int read;
        try
        {
            read = await _inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            _body.BrokenOff();
            throw;
        }
        Counted(read, buffer.Length);
        return read;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _body.Abandon();
            _inner.Dispose();
        }
        base.Dispose(disposing);
    }

    private void Counted(int read, int asked)
    {
        if (read > 0)
            _body.Add(read);
        else if (asked > 0)
            _body.Whole();
    }
}
