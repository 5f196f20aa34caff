using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace LocalServers;

/// <summary>Applies one request's fault and the server's rate limit around the module that serves it.</summary>
internal static class ResponseShaper
{
    /// <summary>Longest a stalled request is held when neither the client nor the server ends it.</summary>
    private static readonly TimeSpan LongestStall = TimeSpan.FromMinutes(10);

    public static async Task RunAsync(HttpContext context, RequestDelegate next, Fault? fault, long bytesPerSecond, CancellationToken stopping)
    {
        switch (fault?.Kind)
        {
            case FaultKind.Refuse:
                Reset(context);
                return;
            case FaultKind.Status:
                await AnswerStatusAsync(context, fault.StatusCode).ConfigureAwait(false);
                return;
            case FaultKind.Stall:
                await WaitUntilAbandonedAsync(context, stopping).ConfigureAwait(false);
                context.Abort();
                return;
        }

        var original = context.Features.Get<IHttpResponseBodyFeature>()
            ?? throw new InvalidOperationException("the server has no response body feature");
        var shaped = new ShapedBodyStream(context, original.Stream, fault, bytesPerSecond, stopping);
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(shaped, original));
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (shaped.IsCut)
        {
        }
        finally
        {
            context.Features.Set(original);
        }
        if (!shaped.IsCut)
            return;
        switch (fault?.Kind)
        {
            case FaultKind.CutShort:
                // With a length announced the web server ends the connection itself, once every byte
                // written has gone out: closing the socket here could overtake bytes still on their way
                // to it, and a client that received nothing would send its request again.
                if (context.Response.ContentLength == null)
                    CloseInOrder(context);
                break;
            case FaultKind.StallMidBody:
                context.Abort();
                break;
            case FaultKind.DropMidBody:
                Reset(context);
                break;
        }
    }

    /// <summary>Returns when the client has gone, the server stops, or the longest stall has passed.</summary>
    public static async Task WaitUntilAbandonedAsync(HttpContext context, CancellationToken stopping)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try
        {
            await Task.Delay(LongestStall, either.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Closes the connection with a reset (no orderly close), so the client sees a broken connection.</summary>
    public static void Reset(HttpContext context)
    {
        var socket = context.Features.Get<IConnectionSocketFeature>()?.Socket;
        try
        {
            if (socket != null)
                socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        context.Abort();
    }

    /// <summary>Ends the connection with an orderly close (a FIN after the bytes sent), as a server that stops early.</summary>
    private static void CloseInOrder(HttpContext context)
    {
        var socket = context.Features.Get<IConnectionSocketFeature>()?.Socket;
        try
        {
            socket?.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        context.Abort();
    }

    private static async Task AnswerStatusAsync(HttpContext context, int statusCode)
    {
        context.Response.StatusCode = statusCode;
        if (statusCode is 204 or 304 || statusCode < 200)
            return;
        var body = Encoding.ASCII.GetBytes("fault " + statusCode + "\n");
        context.Response.ContentType = "text/plain";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }
}
