using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text.Json;
using LocalServers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Shell.Tests.Logger;

/// <summary>A log server for tests: POST /log takes one gzip-compressed client log post and keeps its record text.</summary>
internal sealed class RecordingLogModule : ILocalServerModule
{
    public const string Path = "/log";

    private readonly ConcurrentQueue<string> _records = new();
    private readonly ConcurrentQueue<string> _posts = new();

    public string Name => "recording log";

    /// <summary>The body of every post's one envelope, in arrival order.</summary>
    public string[] Records => _records.ToArray();

    /// <summary>The JSON text of every post, decompressed.</summary>
    public string[] Posts => _posts.ToArray();

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapPost(Path, ReceiveAsync);

    /// <summary>The records whose step code is <paramref name="stepCode"/>.</summary>
    public string[] Steps(string stepCode) =>
        Records.Where(r => r.Contains("|step_code:" + stepCode + "#", StringComparison.Ordinal)).ToArray();

    private async Task ReceiveAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await using (var gzip = new GZipStream(context.Request.Body, CompressionMode.Decompress))
            await gzip.CopyToAsync(body).ConfigureAwait(false);
        var json = System.Text.Encoding.UTF8.GetString(body.ToArray());
        _posts.Enqueue(json);
        using var document = JsonDocument.Parse(json);
        _records.Enqueue(document.RootElement[0].GetProperty("body").GetString()!);
        context.Response.StatusCode = StatusCodes.Status200OK;
    }
}
