using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Security.Cryptography;
using Assets.Script.Utils;

namespace Assets.Script.Patch;

/// <summary>
/// One GET of an address into a file, on the calling worker thread: the transfer shared by
/// <see cref="FileDownloader"/> and the patch download's fetcher. An "@" address is first rewritten by
/// HTTP-DNS to name the resolved IP address; the request still carries the original domain (Host
/// header, TLS server name and certificate check).
/// </summary>
internal static class HttpFileTransfer
{
    /// <summary>The server refused to continue a kept part (see <see cref="Fetch"/>); never a download's outcome.</summary>
    public const int CodeStartOver = -210;

    /// <summary>
    /// The address to ask for <paramref name="url"/>: the address itself, or for an "@" address the one
    /// HTTP-DNS rewrote, with <paramref name="originalHost"/> set to the Host header that names the original
    /// domain. Null when HTTP-DNS did not resolve it (<see cref="FileDownloader.CodeHttpDnsFailed"/>).
    /// </summary>
    public static string? Resolve(string url, out string? originalHost)
    {
        originalHost = null;
        if (!url.StartsWith('@'))
            return url;
        var original = url[1..];
        var resolved = DnsManager.Instance.HttpDnsUrl(original);
        if (resolved != null && !string.Equals(resolved, original, StringComparison.Ordinal))
            originalHost = HostHeaderOf(new Uri(original, UriKind.Absolute));
        return resolved;
    }

    /// <summary>
    /// Downloads <paramref name="address"/> (as given by <see cref="Resolve"/>) into <paramref name="file"/>
    /// (created or truncated; the caller moves it into place). Returns 0 when the whole body is written, an
    /// HTTP status other than 200 below 400, or <see cref="FileDownloader.CodeNoStream"/>; throws on a failed
    /// request (including a status of 400 or more), a failed write or a cancel. With
    /// <paramref name="keepAlive"/> the connection stays open for the next request to the same server.
    /// <paramref name="hash"/>, when given, sees every byte written.
    /// </summary>
    /// <remarks>
    /// With <paramref name="resume"/> (prepared by the caller) the request asks only for the rest of a kept
    /// part, and an answer with that rest is appended to it: the hash then sees the kept bytes first and the
    /// counters start at the kept length. A range the server refuses returns <see cref="CodeStartOver"/>
    /// with the part deleted.
    /// </remarks>
    public static int Fetch(HttpClient client, string address, string? originalHost, string file, byte[] buffer, bool keepAlive,
        IncrementalHash? hash, TransferCounters counters, CancellationToken cancel, DownloadResume? resume = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (!keepAlive)
            request.Headers.ConnectionClose = true;
        if (originalHost != null)
            request.Headers.Host = originalHost;
        resume?.AskForRest(request);
        using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        var status = (int)response.StatusCode;
        var answer = resume?.Take(response) ?? RangeAnswer.Whole;
        if (answer == RangeAnswer.StartOver)
            return CodeStartOver;
        if (status >= 400)
            throw new HttpRequestException("Download answered " + status + " (" + response.ReasonPhrase + "): " + address, null, response.StatusCode);
        if (response.StatusCode != HttpStatusCode.OK && answer != RangeAnswer.Rest)
            return status;

        var total = answer == RangeAnswer.Rest ? resume!.Total : response.Content.Headers.ContentLength ?? -1;
        if (total > FileDownloader.MaxFileSize)
            throw new InvalidDataException("Download announces " + total + " bytes, more than " + FileDownloader.MaxFileSize + ": " + address);
        counters.Total = total;
        // The announced length is reserved up front: the file system lays the file out once, and a disk
        // without room fails here instead of part-way through.
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
            PreallocationSize = Math.Max(0, total),
        };
        long current = 0;
        if (answer == RangeAnswer.Rest)
        {
            resume!.HashKeptPart(hash);
            current = resume.Offset;
            counters.Current = current;
        }
        using var output = answer == RangeAnswer.Rest ? resume!.OpenForRest() : new FileStream(file, options);
        using var body = response.Content.ReadAsStream(cancel);
        if (body == null)
            return FileDownloader.CodeNoStream;
        // A cancelled run must not wait for a stalled body: closing the response ends the read.
        using var abort = cancel.Register(static state => ((HttpResponseMessage)state!).Dispose(), response);
        int read;
        while ((read = body.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (current + read > FileDownloader.MaxFileSize)
                throw new InvalidDataException("Download is longer than " + FileDownloader.MaxFileSize + " bytes: " + address);
            output.Write(buffer, 0, read);
            hash?.AppendData(buffer, 0, read);
            current += read;
            counters.Current = current;
        }
        cancel.ThrowIfCancellationRequested();
        return 0;
    }

    // The Host header of the address as written: its domain, and its port unless it is the scheme's default.
    private static string HostHeaderOf(Uri original) =>
        original.IsDefaultPort ? original.IdnHost : original.IdnHost + ":" + original.Port.ToString(CultureInfo.InvariantCulture);
}
