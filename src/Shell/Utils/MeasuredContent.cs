using System.Net;
using System.Net.Http;

namespace Assets.Script.Utils;

/// <summary>
/// A response's content as received, with the same headers, whose body stream reports to the host's
/// figures when it ends: whole (read to its end), broken off (a read failed), or left unread (disposed
/// first, which counts for nothing).
/// </summary>
internal sealed class MeasuredContent : HttpContent
{
    private readonly HttpContent _inner;
    private readonly MeasuredBody _body;

    public MeasuredContent(HttpContent inner, HostFigures figures, long headersAt)
    {
        _inner = inner;
        _body = new MeasuredBody(figures, headersAt);
        foreach (var header in inner.Headers)
            Headers.TryAddWithoutValidation(header.Key, header.Value);
    }

    protected override Stream CreateContentReadStream(CancellationToken cancellationToken) =>
        new MeasuredBodyStream(_inner.ReadAsStream(cancellationToken), _body);

    protected override async Task<Stream> CreateContentReadStreamAsync() =>
        new MeasuredBodyStream(await _inner.ReadAsStreamAsync().ConfigureAwait(false), _body);

    protected override async Task<Stream> CreateContentReadStreamAsync(CancellationToken cancellationToken) =>
        new MeasuredBodyStream(await _inner.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false), _body);

    protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        using var body = CreateContentReadStream(cancellationToken);
        body.CopyTo(stream);
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        var body = await CreateContentReadStreamAsync(cancellationToken).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
            await body.CopyToAsync(stream, cancellationToken).ConfigureAwait(false);
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _inner.Headers.ContentLength ?? 0;
        return _inner.Headers.ContentLength.HasValue;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Whatever fails in a read from now on was this side's doing (a cancel), not the host's.
            _body.Abandon();
            _inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
