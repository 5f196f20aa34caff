using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers;

/// <summary>
/// Answers the scripts' plain HTTP requests and uploads: GET /echo answers the query value "text"
/// (UTF-8 text); POST /echo answers the request body as sent; POST /upload keeps the body and answers 200.
/// Every request is kept in <see cref="Received"/> with its headers of interest and its body (bounded by
/// <see cref="MaxBodyBytes"/>; a longer one is answered 413).
/// </summary>
public sealed class HttpEchoModule : ILocalServerModule
{
    public const string EchoPath = "/echo";
    public const string UploadPath = "/upload";
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    private readonly ConcurrentQueue<HttpEchoRequest> _received = new();

    public string Name => "http echo";

    /// <summary>Every request received, oldest first.</summary>
    public HttpEchoRequest[] Received => _received.ToArray();

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(EchoPath, context => ReceiveAsync(context, echo: true));
        endpoints.MapPost(EchoPath, context => ReceiveAsync(context, echo: true));
        endpoints.MapPost(UploadPath, context => ReceiveAsync(context, echo: false));
    }

    private async Task ReceiveAsync(HttpContext context, bool echo)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        var block = new byte[81920];
        int read;
        while ((read = await request.Body.ReadAsync(block, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > MaxBodyBytes)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            body.Write(block, 0, read);
        }
        var bytes = body.ToArray();
        _received.Enqueue(new HttpEchoRequest(request.Method, request.Path.Value ?? string.Empty, request.ContentType,
            request.ContentLength, request.Headers.Connection.ToString(), bytes));
        context.Response.StatusCode = StatusCodes.Status200OK;
        if (!echo)
            return;
        context.Response.ContentType = "text/plain; charset=utf-8";
        if (HttpMethods.IsGet(request.Method))
            await context.Response.WriteAsync(request.Query["text"].ToString(), context.RequestAborted).ConfigureAwait(false);
        else
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }
}
