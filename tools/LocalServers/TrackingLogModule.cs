using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers;

/// <summary>
/// A tracking server: POST /track takes one gzip stream of one envelope
/// {"headers":{"project":…,"versions":…},"body":…} and answers 200. Records are not escaped by the client,
/// so a post need not be valid JSON: every decoded post is kept in <see cref="Posts"/>, the body of every
/// post that parses in <see cref="Records"/>. A post that is not gzip, or larger than
/// <see cref="LogServerModule.MaxPostBytes"/> (compressed or decoded), is answered 400 and kept nowhere.
/// </summary>
public sealed class TrackingLogModule : ILocalServerModule
{
    public const string Path = "/track";

    private readonly ConcurrentQueue<string> _posts = new();
    private readonly ConcurrentQueue<string> _records = new();

    public string Name => "tracking log";

    /// <summary>The decoded text of every post taken, in arrival order.</summary>
    public string[] Posts => _posts.ToArray();

    /// <summary>The body of every post that parsed as an envelope, in arrival order.</summary>
    public string[] Records => _records.ToArray();

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapPost(Path, ReceiveAsync);

    private async Task ReceiveAsync(HttpContext context)
    {
        string text;
        try
        {
            using var compressed = await ReadBoundedAsync(context.Request.Body, context.RequestAborted).ConfigureAwait(false);
            using var gzip = new GZipStream(compressed, CompressionMode.Decompress);
            using var decoded = await ReadBoundedAsync(gzip, context.RequestAborted).ConfigureAwait(false);
            text = Encoding.UTF8.GetString(decoded.GetBuffer(), 0, (int)decoded.Length);
        }
        catch (InvalidDataException)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        _posts.Enqueue(text);
        if (TryBody(text, out var body))
            _records.Enqueue(body);
        context.Response.StatusCode = StatusCodes.Status200OK;
    }

    private static bool TryBody(string text, out string body)
    {
        body = string.Empty;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("body", out var value) || value.ValueKind != JsonValueKind.String)
                return false;
            body = value.GetString()!;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // The whole stream from the start; more than the log server's post limit is bad data.
    private static async Task<MemoryStream> ReadBoundedAsync(Stream source, CancellationToken cancellationToken)
    {
        var buffer = new MemoryStream();
        var block = new byte[16384];
        int read;
        while ((read = await source.ReadAsync(block, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > LogServerModule.MaxPostBytes)
                throw new InvalidDataException("the post is larger than " + LogServerModule.MaxPostBytes + " bytes");
            buffer.Write(block, 0, read);
        }
        buffer.Position = 0;
        return buffer;
    }
}
