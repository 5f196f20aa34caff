using System.Diagnostics;
using System.Net;
using System.Net.Http;

namespace Assets.Script.Utils;

/// <summary>
/// The step in a downloader's client that measures each request for <see cref="ContentHostHealth"/>: its
/// start, the time to the response headers, and, through the response's content, the body's bytes and
/// time up to its end. A request that throws, or is answered with another status than 200 or 206, or whose
/// body breaks off, is a failure of its host. While <see cref="ContentHostHealth.Enabled"/> is off every
/// request passes through untouched.
/// </summary>
internal sealed class HostFiguresHandler : DelegatingHandler
{
    public HostFiguresHandler(HttpMessageHandler inner)
        : base(inner)
    {
    }

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var figures = Begin(request);
        if (figures == null)
            return base.Send(request, cancellationToken);
        var started = Stopwatch.GetTimestamp();
        HttpResponseMessage response;
        try
        {
            response = base.Send(request, cancellationToken);
        }
        catch
        {
            figures.Failed(Stopwatch.GetTimestamp());
            throw;
        }
        return Measure(figures, started, response);
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var figures = Begin(request);
        if (figures == null)
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var started = Stopwatch.GetTimestamp();
        HttpResponseMessage response;
        try
        {
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            figures.Failed(Stopwatch.GetTimestamp());
            throw;
        }
        return Measure(figures, started, response);
    }

    private static HostFigures? Begin(HttpRequestMessage request)
    {
        if (!ContentHostHealth.Enabled)
            return null;
        var figures = ContentHostHealth.For(ContentHostHealth.HostOf(request));
        figures?.Started();
        return figures;
    }

    private static HttpResponseMessage Measure(HostFigures figures, long started, HttpResponseMessage response)
    {
        var headers = Stopwatch.GetTimestamp();
        figures.Responded(headers - started);
        if (response.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.PartialContent))
        {
            figures.Failed(headers);
            return response;
        }
        response.Content = new MeasuredContent(response.Content, figures, headers);
        return response;
    }
}
