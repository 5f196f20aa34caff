using System.Buffers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers;

/// <summary>
/// One content server: GET of any path serves the file at that path below <see cref="Root"/>, with its
/// length announced, as application/octet-stream; anything else is 404. No range requests: the client
/// always fetches whole files and starts over after a failure.
/// </summary>
public sealed class ContentModule : ILocalServerModule
{
    /// <summary>Size of the blocks a file is sent in.</summary>
    public const int BlockSize = 256 * 1024;

    public ContentModule(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>The served folder, absolute.</summary>
    public string Root { get; }

    public string Name => "content";

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapGet("/{**path}", ServeAsync);

    private Task ServeAsync(HttpContext context) => ServeFileAsync(context, Root, context.Request.Path.Value);

    /// <summary>Sends the file that <paramref name="requestPath"/> names below <paramref name="root"/>, or 404.</summary>
    internal static async Task ServeFileAsync(HttpContext context, string root, string? requestPath)
    {
        if (!ServedPath.TryResolve(root, requestPath, out var file) || !File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await using (stream.ConfigureAwait(false))
        {
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = stream.Length;
            var buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
            try
            {
                int read;
                while ((read = await stream.ReadAsync(buffer.AsMemory(0, BlockSize), context.RequestAborted).ConfigureAwait(false)) > 0)
                    await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }
}
