using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers;

/// <summary>
/// A client event log server: POST /log takes one gzip stream of the JSON text
/// [{"headers":{"project":…,"versions":…},"body":…}, …], answers 200 and keeps every envelope, in memory
/// (the latest <see cref="MemoryCapacity"/>) and, with a file, as one JSON line each
/// {"received":…,"project":…,"versions":…,"body":…} appended to it. A post that is not gzip, not such JSON,
/// or larger than <see cref="MaxPostBytes"/> (or <see cref="MaxDecodedBytes"/> once decoded) is answered
/// 400 or 413, counted in <see cref="Rejected"/> and not kept.
/// </summary>
public sealed class LogServerModule : ILocalServerModule
{
    public const string Path = "/log";

    /// <summary>Largest compressed post accepted.</summary>
    public const int MaxPostBytes = 1024 * 1024;

    /// <summary>Largest decoded post accepted.</summary>
    public const int MaxDecodedBytes = 8 * 1024 * 1024;

    /// <summary>Entries kept in memory; older ones are forgotten (the file keeps everything).</summary>
    public const int MemoryCapacity = 10_000;

    private static readonly JsonWriterOptions _lineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _lock = new();
    // Oldest first, at most MemoryCapacity each. Guarded by _lock, as are the file appends.
    private readonly Queue<LogServerEntry> _entries = new();
    private readonly Queue<string> _posts = new();
    private int _rejected;
    private string? _lastRejection;

    /// <param name="filePath">File the entries are appended to as JSON lines; null keeps them in memory only.</param>
    public LogServerModule(string? filePath = null)
    {
        FilePath = string.IsNullOrEmpty(filePath) ? null : System.IO.Path.GetFullPath(filePath);
    }

    public string? FilePath { get; }

    public string Name => "log";

    /// <summary>Every envelope kept, in arrival order.</summary>
    public LogServerEntry[] Entries { get { lock (_lock) return _entries.ToArray(); } }

    /// <summary>The record text of every envelope kept, in arrival order.</summary>
    public string[] Records => Entries.Select(entry => entry.Body).ToArray();

    /// <summary>The decoded JSON text of every post taken, in arrival order.</summary>
    public string[] Posts { get { lock (_lock) return _posts.ToArray(); } }

    /// <summary>Posts refused so far.</summary>
    public int Rejected => Volatile.Read(ref _rejected);

    /// <summary>Why the latest refused post was refused, or null.</summary>
    public string? LastRejection { get { lock (_lock) return _lastRejection; } }

    /// <summary>The records whose step code is <paramref name="stepCode"/>.</summary>
    public string[] Steps(string stepCode) =>
        Records.Where(r => r.Contains("|step_code:" + stepCode + "#", StringComparison.Ordinal)).ToArray();

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapPost(Path, ReceiveAsync);

    public Task StartAsync(LocalServerHost host, CancellationToken cancellationToken)
    {
        if (FilePath != null)
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
        return Task.CompletedTask;
    }

    /// <summary>Reads the entries of a log file written by this module, oldest first.</summary>
    public static LogServerEntry[] ReadFile(string path)
    {
        var entries = new List<LogServerEntry>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0)
                continue;
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            entries.Add(new LogServerEntry(
                DateTimeOffset.Parse(root.GetProperty("received").GetString()!, CultureInfo.InvariantCulture),
                root.GetProperty("project").GetString()!,
                root.GetProperty("versions").GetString()!,
                root.GetProperty("body").GetString()!));
        }
        return entries.ToArray();
    }

    private async Task ReceiveAsync(HttpContext context)
    {
        var received = DateTimeOffset.Now;
        var compressed = await ReadBoundedAsync(context.Request.Body, MaxPostBytes, context.RequestAborted).ConfigureAwait(false);
        if (compressed == null)
        {
            Reject(context, StatusCodes.Status413PayloadTooLarge, "the post is larger than " + MaxPostBytes + " bytes");
            return;
        }
        byte[]? decoded;
        try
        {
            using var gzip = new GZipStream(new MemoryStream(compressed), CompressionMode.Decompress);
            decoded = await ReadBoundedAsync(gzip, MaxDecodedBytes, context.RequestAborted).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            Reject(context, StatusCodes.Status400BadRequest, "not a gzip stream: " + e.Message);
            return;
        }
        if (decoded == null)
        {
            Reject(context, StatusCodes.Status413PayloadTooLarge, "the decoded post is larger than " + MaxDecodedBytes + " bytes");
            return;
        }
        var json = Encoding.UTF8.GetString(decoded);
        var envelopes = ParseEnvelopes(json, received, out var reason);
        if (envelopes == null)
        {
            Reject(context, StatusCodes.Status400BadRequest, reason!);
            return;
        }
        Keep(json, envelopes);
        context.Response.StatusCode = StatusCodes.Status200OK;
    }

    private void Keep(string json, List<LogServerEntry> envelopes)
    {
        lock (_lock)
        {
            Enqueue(_posts, json);
            foreach (var entry in envelopes)
                Enqueue(_entries, entry);
            if (FilePath == null)
                return;
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            foreach (var entry in envelopes)
                file.Write(Line(entry));
        }
    }

    private void Reject(HttpContext context, int status, string reason)
    {
        Interlocked.Increment(ref _rejected);
        lock (_lock)
            _lastRejection = reason;
        context.Response.StatusCode = status;
    }

    private static void Enqueue<T>(Queue<T> queue, T item)
    {
        if (queue.Count >= MemoryCapacity)
            queue.Dequeue();
        queue.Enqueue(item);
    }

    // An array of one or more envelopes, each {"headers":{"project":text,"versions":text},"body":text}; null with a reason otherwise.
    private static List<LogServerEntry>? ParseEnvelopes(string json, DateTimeOffset received, out string? reason)
    {
        reason = null;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0)
            {
                reason = "the post is not a JSON array of envelopes";
                return null;
            }
            var entries = new List<LogServerEntry>();
            foreach (var envelope in root.EnumerateArray())
            {
                if (envelope.ValueKind != JsonValueKind.Object
                    || !envelope.TryGetProperty("headers", out var headers) || headers.ValueKind != JsonValueKind.Object
                    || !TryText(headers, "project", out var project) || !TryText(headers, "versions", out var versions)
                    || !TryText(envelope, "body", out var body))
                {
                    reason = "an envelope lacks headers.project, headers.versions or body as texts";
                    return null;
                }
                entries.Add(new LogServerEntry(received, project, versions, body));
            }
            return entries;
        }
        catch (JsonException e)
        {
            reason = "the post is not JSON: " + e.Message;
            return null;
        }
    }

    private static bool TryText(JsonElement element, string name, out string text)
    {
        text = string.Empty;
        if (!element.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            return false;
        text = value.GetString()!;
        return true;
    }

    private static byte[] Line(LogServerEntry entry)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, _lineOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("received", entry.Received.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            writer.WriteString("project", entry.Project);
            writer.WriteString("versions", entry.Versions);
            writer.WriteString("body", entry.Body);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // The whole stream, or null when it holds more than limit bytes.
    private static async Task<byte[]?> ReadBoundedAsync(Stream source, int limit, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var block = new byte[81920];
        int read;
        while ((read = await source.ReadAsync(block, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit)
                return null;
            buffer.Write(block, 0, read);
        }
        return buffer.ToArray();
    }
}
