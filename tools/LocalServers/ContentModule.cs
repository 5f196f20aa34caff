using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers;

/// <summary>
/// One content server: GET of any path serves the file at that path below <see cref="Root"/>, with its
/// length announced, as application/octet-stream; anything else is 404. Every answer names the file's
/// entity tag (from its length and modification time) and accepts ranges: "Range: bytes=N-" (or N-M, or
/// -N) is answered 206 with its Content-Range, a range beyond the end 416, and a range guarded by an
/// If-Range that is not the current tag gets the whole file (200). The bytes sent are counted per path.
/// </summary>
public sealed class ContentModule : ILocalServerModule
{
    /// <summary>Size of the blocks a file is sent in.</summary>
    public const int BlockSize = 256 * 1024;

    private readonly ConcurrentDictionary<string, long> _bytesSent = new(StringComparer.Ordinal);

    public ContentModule(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>The served folder, absolute.</summary>
    public string Root { get; }

    public string Name => "content";

    /// <summary>Body bytes this server has sent for <paramref name="path"/> (as requested, such as "/1.0.1/pack/android/data/a.dat"), cut answers included.</summary>
    public long BytesSent(string path) => _bytesSent.TryGetValue(path, out var sent) ? sent : 0;

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapGet("/{**path}", ServeAsync);

    private async Task ServeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        await ServeFileAsync(context, Root, path, bytes => _bytesSent.AddOrUpdate(path, bytes, (_, before) => before + bytes)).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends the file that <paramref name="requestPath"/> names below <paramref name="root"/>, or the part
    /// of it the request asks for, or 404. <paramref name="countSent"/> is told the body bytes as they are
    /// handed out, before the client can see them (so a client that has read a body finds it counted), and
    /// corrected at the end when a write did not go out whole.
    /// </summary>
    internal static async Task ServeFileAsync(HttpContext context, string root, string? requestPath, Action<long>? countSent = null)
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
            var length = stream.Length;
            var tag = EntityTagOf(length, File.GetLastWriteTimeUtc(file));
            var response = context.Response;
            response.Headers.AcceptRanges = "bytes";
            response.Headers.ETag = tag;
            var range = RequestedRange.Select(context.Request.Headers.Range, context.Request.Headers.IfRange, length, tag);
            if (range.Kind == RequestedRangeKind.Unsatisfiable)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = range.ContentRange(length);
                return;
            }
            response.ContentType = "application/octet-stream";
            var left = length;
            if (range.Kind == RequestedRangeKind.Part)
            {
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = range.ContentRange(length);
                stream.Seek(range.First, SeekOrigin.Begin);
                left = range.Length;
            }
            response.ContentLength = left;
            var buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
            long written = 0;
            long counted = 0;
            try
            {
                int read;
                while (left > 0 && (read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(BlockSize, left)), context.RequestAborted).ConfigureAwait(false)) > 0)
                {
                    countSent?.Invoke(read);
                    counted += read;
                    await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
                    written += read;
                    left -= read;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
                // A shaped body knows how much of a cut write still went out; an unshaped failed write counts as not sent.
                var sent = response.Body is ShapedBodyStream shaped ? shaped.Position : written;
                if (sent != counted)
                    countSent?.Invoke(sent - counted);
            }
        }
    }

    /// <summary>
    /// The strong entity tag of a file: its length and modification time, so a file replaced by another
    /// (even of the same length) gets a new tag, and every server of a network serving the same folder
    /// names the same tag.
    /// </summary>
    internal static string EntityTagOf(long length, DateTime lastWriteUtc) =>
        "\"" + length.ToString("x", CultureInfo.InvariantCulture) + "-" + lastWriteUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"";
}
