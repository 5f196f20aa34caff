using System.Net;
using Platform.Engine;
using Platform.IO;

namespace Platform.Bundles;

/// <summary>
/// Fetches an address into a file on a worker thread: "http://" and "https://" addresses with a GET,
/// "file://" addresses (an absolute path) and package addresses ("jar:file://" + package + "!assets/" +
/// rest) by copying. The body streams into destination + ".tmp", which is moved onto the destination
/// only when the whole body arrived; on any failure the destination is left as it was and the ".tmp"
/// file is removed. Poll <see cref="AsyncRequest.IsDone"/> once a frame; the counters may be read
/// at any time.
/// </summary>
public sealed class WebFileRequest : AsyncRequest
{
    public const int BufferLength = 64 * 1024;

    /// <summary>A transfer that receives nothing for this long fails.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);

    // One client for the process: connections are pooled, TLS keeps the platform's certificate checks.
    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private readonly TimeSpan _idleTimeout;
    private long _bytesReceived;
    private long _totalBytes = -1;
    private int _responseCode;
    private int _aborted;
    private string? _workError;
    private int _workDone;

    private WebFileRequest(string address, string destinationPath, TimeSpan idleTimeout)
    {
        Address = address;
        DestinationPath = destinationPath;
        _idleTimeout = idleTimeout;
    }

    public string Address { get; }

    /// <summary>The full path of the file written on success.</summary>
    public string DestinationPath { get; }

    /// <summary>Bytes of the body written so far.</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>The body's announced length; −1 while unknown (or when the server does not say).</summary>
    public long TotalBytes => Interlocked.Read(ref _totalBytes);

    /// <summary>The HTTP status (200 for a successful copy of a file); 0 before any answer.</summary>
    public int ResponseCode => Volatile.Read(ref _responseCode);

    /// <summary>
    /// Starts fetching <paramref name="address"/> into <paramref name="destinationPath"/> (its folder is
    /// created). An address of another kind completes at once with an error.
    /// </summary>
    public static WebFileRequest Start(string address, string destinationPath, TimeSpan? idleTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrEmpty(destinationPath);
        var request = new WebFileRequest(address, Path.GetFullPath(destinationPath), idleTimeout ?? DefaultIdleTimeout);
        if (AppFacts.IsWebAddress(address))
            _ = Task.Run(() => request.FetchAsync(new Uri(address)));
        else if (IsFileAddress(address) && PackageUrl.TryResolveReadable(address, out var source))
            _ = Task.Run(() => request.CopyAsync(source));
        else
            request.EndWork("the address is not http(s), an absolute file:// address or a package address");
        return request;
    }

    /// <summary>Stops the transfer; the request completes with an error and the destination stays as it was.</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref _aborted, 1) != 0)
            return;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private protected override float WorkProgress
    {
        get
        {
            var total = TotalBytes;
            return total > 0 ? (float)((double)BytesReceived / total) : 0f;
        }
    }

    private protected override void TryFinish()
    {
        if (Volatile.Read(ref _workDone) != 0)
            Finish(_workError);
    }

    private static bool IsFileAddress(string address) =>
        address.StartsWith("file://", StringComparison.Ordinal) || address.StartsWith(PackageUrl.Scheme, StringComparison.Ordinal);

    private async Task FetchAsync(Uri address)
    {
        string? error;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var idle = StartIdleClock();
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            Volatile.Write(ref _responseCode, (int)response.StatusCode);
            if (!response.IsSuccessStatusCode)
            {
                EndWork("the server answered " + (int)response.StatusCode + " " + response.ReasonPhrase);
                return;
            }
            var announced = response.Content.Headers.ContentLength;
            if (announced is { } length)
                Interlocked.Exchange(ref _totalBytes, length);
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            error = await WriteBodyAsync(body, announced, idle).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = Describe(e);
        }
        EndWork(error);
    }

    private async Task CopyAsync(string source)
    {
        string? error;
        try
        {
            if (!File.Exists(source))
            {
                EndWork("the file " + source + " does not exist");
                return;
            }
            using var idle = StartIdleClock();
            await using var body = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete,
                BufferLength, FileOptions.Asynchronous | FileOptions.SequentialScan);
            var length = body.Length;
            Interlocked.Exchange(ref _totalBytes, length);
            error = await WriteBodyAsync(body, length, idle).ConfigureAwait(false);
            if (error == null)
                Volatile.Write(ref _responseCode, 200);
        }
        catch (Exception e)
        {
            error = Describe(e);
        }
        EndWork(error);
    }

    /// <summary>Streams the body into the ".tmp" file and moves it onto the destination; null on success.</summary>
    private async Task<string?> WriteBodyAsync(Stream body, long? announced, CancellationTokenSource idle)
    {
        var temporary = AtomicFile.TemporaryPathOf(DestinationPath);
        var complete = false;
        try
        {
            var folder = Path.GetDirectoryName(DestinationPath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            await using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None,
                BufferLength, FileOptions.Asynchronous))
            {
                var buffer = new byte[BufferLength];
                while (true)
                {
                    idle.CancelAfter(_idleTimeout);
                    int read;
                    try
                    {
                        read = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    }
                    catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
                    {
                        // The connection closed before the announced length; reported below like any short body.
                        break;
                    }
                    if (read == 0)
                        break;
                    await output.WriteAsync(buffer.AsMemory(0, read), idle.Token).ConfigureAwait(false);
                    Interlocked.Add(ref _bytesReceived, read);
                }
            }
            var received = BytesReceived;
            if (announced is { } expected && received != expected)
                return "the body ended after " + received + " of " + expected + " bytes";
            File.Move(temporary, DestinationPath, overwrite: true);
            complete = true;
            return null;
        }
        finally
        {
            if (!complete)
                AtomicFile.DeleteQuietly(temporary);
        }
    }

    private CancellationTokenSource StartIdleClock()
    {
        var idle = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        idle.CancelAfter(_idleTimeout);
        return idle;
    }

    private string Describe(Exception e) => e switch
    {
        OperationCanceledException when Volatile.Read(ref _aborted) != 0 => "aborted",
        OperationCanceledException => "nothing arrived for " + _idleTimeout.TotalSeconds + " seconds",
        HttpRequestException or IOException or UnauthorizedAccessException => e.Message,
        _ => e.GetType().Name + ": " + e.Message,
    };

    private void EndWork(string? error)
    {
        _workError = error;
        Volatile.Write(ref _workDone, 1);
        _cancel.Dispose();
    }
}
