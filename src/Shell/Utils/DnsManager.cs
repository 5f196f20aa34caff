using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Assets.Script.Logger;
using Assets.Script.Network;

namespace Assets.Script.Utils;

/// <summary>
/// Resolves domains through the HTTP-DNS service or the system resolver, caches the answers for the life
/// of the process, and rewrites addresses to name the resolved IP address. Any thread may call it: every
/// read and write of the two caches holds one lock, the requests run outside it (two threads may resolve
/// the same domain at once; the later answer wins).
/// </summary>
/// <remarks>
/// The service endpoint and its token come from the startup data, handed over through
/// <see cref="UseEndpoint"/>. The token is a deployment secret: it is escaped into the query and never logged.
/// </remarks>
public sealed class DnsManager
{
    /// <summary>Longest answer body read; a longer one is no answer.</summary>
    public const int MaxAnswerLength = 4096;

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromMilliseconds(5000);
    private static DnsManager? _instance;

    private readonly object _lock = new();
    private readonly Dictionary<string, IPAddress> _httpDns = new(StringComparer.Ordinal);
    // Holds null for a domain the system resolver knew without a usable address.
    private readonly Dictionary<string, IPAddress?> _localDns = new(StringComparer.Ordinal);
    private readonly HttpClient _client;
    private volatile Endpoint? _endpoint;

    private DnsManager(HttpClient client)
    {
        _client = client;
    }

    /// <summary>Created on first use; download workers may be the first users, so creation is published atomically.</summary>
    public static DnsManager Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance != null)
                return instance;
            var created = new DnsManager(NetUtil.CreateHttpClient(RequestTimeout, RequestTimeout));
            return Interlocked.CompareExchange(ref _instance, created, null) ?? created;
        }
    }

    /// <summary>
    /// Sets the service's base address and token from the startup data; either may be null or empty,
    /// and then <see cref="HttpDns"/> answers null. Cached answers are kept.
    /// </summary>
    public void UseEndpoint(string? httpDnsServer, string? httpDnsToken) =>
        _endpoint = string.IsNullOrEmpty(httpDnsServer) || string.IsNullOrEmpty(httpDnsToken)
            ? null
            : new Endpoint(httpDnsServer.TrimEnd('/'), httpDnsToken);

    /// <summary>The service's first address for <paramref name="domain"/>, or null; only answers are cached.</summary>
    public IPAddress? HttpDns(string domain)
    {
        if (string.IsNullOrEmpty(domain))
            return null;
        lock (_lock)
        {
            if (_httpDns.TryGetValue(domain, out var cached))
                return cached;
        }
        var endpoint = _endpoint;
        if (endpoint == null)
            return null;

        var requestWithoutToken = endpoint.Server + "/d?dn=" + Uri.EscapeDataString(domain) + "&token=";
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "HttpDns,RequestUrl:" + requestWithoutToken);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, requestWithoutToken + Uri.EscapeDataString(endpoint.Token));
            request.Headers.ConnectionClose = true;
            using var response = _client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            if (response.StatusCode != HttpStatusCode.OK)
                return null;
            var body = ReadBoundedText(response);
            if (body == null)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "HttpDns Return too long:", domain);
                return null;
            }
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "HttpDns Return:" + body);
            var first = body.Split(';')[0].Trim();
            if (!NetUtil.IsIp(first))
                return null;
            var address = IPAddress.Parse(first);
            lock (_lock)
                _httpDns[domain] = address;
            return address;
        }
        catch (Exception e)
        {
            LogWithoutToken(e, endpoint.Token);
            return null;
        }
    }

    /// <summary>
    /// The system resolver's last IPv4 address for <paramref name="domain"/>, else its last IPv6 address,
    /// else null. A domain it knows is cached, even without a usable address; an unknown one is not.
    /// </summary>
    public IPAddress? LocalDns(string domain)
    {
        lock (_lock)
        {
            if (_localDns.TryGetValue(domain, out var cached))
                return cached;
        }
        try
        {
            var addresses = Dns.GetHostAddresses(domain);
            if (addresses.Length == 0)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Can't GetHost By Address:" + domain);
                return null;
            }
            var choice = Array.FindLast(addresses, a => a.AddressFamily == AddressFamily.InterNetwork)
                ?? Array.FindLast(addresses, a => a.AddressFamily == AddressFamily.InterNetworkV6);
            lock (_lock)
                _localDns[domain] = choice;
            return choice;
        }
        catch (Exception e)
        {
            ConsoleLogger.LogException(e);
            return null;
        }
    }

    /// <summary>A server address's IP address: taken as is when it is written as one, otherwise resolved as its DNS type says.</summary>
    public IPAddress? DnsLookup(NetAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var host = address.Address;
        if (string.IsNullOrEmpty(host))
            return null;
        if (NetUtil.IsIp(host))
            return IPAddress.Parse(host);
        return address.DnsType == NetAddress.DnsTypeLocal ? LocalDns(host) : HttpDns(host);
    }

    /// <summary>
    /// <paramref name="url"/> with its host replaced by the HTTP-DNS answer: scheme, IP address (IPv6 in
    /// square brackets), the port unless it is the scheme's default, and the path; query and fragment
    /// are dropped. An address that already names an IP address comes back unchanged; null when the
    /// domain does not resolve or the text is no absolute address.
    /// </summary>
    public string? HttpDnsUrl(string url)
    {
        try
        {
            var uri = new Uri(url, UriKind.Absolute);
            var host = uri.Host;
            if (NetUtil.IsIp(uri.IdnHost.Trim('[', ']')))
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "HttpDns ConfigError Error:" + url);
                return url;
            }
            var ip = HttpDns(uri.IdnHost);
            if (ip == null)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "HttpDns Failed:" + host);
                return null;
            }
            var text = new StringBuilder(url.Length + 16);
            text.Append(uri.Scheme).Append("://");
            if (ip.AddressFamily == AddressFamily.InterNetworkV6)
                text.Append('[').Append(ip).Append(']');
            else
                text.Append(ip);
            var defaultPort = (uri.Scheme == Uri.UriSchemeHttp && uri.Port == 80) || (uri.Scheme == Uri.UriSchemeHttps && uri.Port == 443);
            if (!defaultPort && uri.Port >= 0)
                text.Append(':').Append(uri.Port);
            text.Append(uri.AbsolutePath);
            return text.ToString();
        }
        catch (Exception e)
        {
            ConsoleLogger.LogException(e);
            return null;
        }
    }

    /// <summary>Forgets every cached answer of both resolvers.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _httpDns.Clear();
            _localDns.Clear();
        }
    }

    // The body as text, or null when it is longer than MaxAnswerLength; nothing is allocated beyond that bound.
    private static string? ReadBoundedText(HttpResponseMessage response)
    {
        if (response.Content.Headers.ContentLength > MaxAnswerLength)
            return null;
        using var stream = response.Content.ReadAsStream();
        var buffer = new byte[MaxAnswerLength + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
            length += read;
        return length > MaxAnswerLength ? null : Encoding.UTF8.GetString(buffer, 0, length);
    }

    // An exception's text could quote the request address; the token never reaches the log.
    private static void LogWithoutToken(Exception e, string token)
    {
        // Both forms: the raw token and the escaped one that the request address carries.
        var message = e.Message.Replace(Uri.EscapeDataString(token), "***", StringComparison.Ordinal)
            .Replace(token, "***", StringComparison.Ordinal);
        ConsoleLogger.Log(LogLevelDefine.LogLevelException, message);
        ConsoleLogger.Log(LogLevelDefine.LogLevelException, e.StackTrace ?? string.Empty);
    }

    private sealed record Endpoint(string Server, string Token);
}
