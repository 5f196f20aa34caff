/*
 * Answers GET requests on any path with the file at that path below a root folder, or with 404
 * when there is none.
 */
using LocalServers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Shell.Tests.KvAsset;

/// <summary>A content server that sends files without announcing their length (chunked), in two writes.</summary>
internal sealed class ChunkedContentModule(string root) : ILocalServerModule
{
    public string Name => "chunked content";

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapGet("/{**path}", ServeAsync);

    private async Task ServeAsync(HttpContext context)
    {
        var file = Path.Combine(root, (context.Request.Path.Value ?? string.Empty).TrimStart('/'));
        if (!File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        // Integer division leaves the odd byte to the second write: 5 bytes go as 2 and 3.
        var half = bytes.Length / 2;
        await context.Response.Body.WriteAsync(bytes.AsMemory(0, half));
        // Flushing sends the headers while no Content-Length is set, so the client cannot learn
        // the size before the body ends.
        await context.Response.Body.FlushAsync();
        await context.Response.Body.WriteAsync(bytes.AsMemory(half));
    }
}
