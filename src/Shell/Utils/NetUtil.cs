using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Assets.Script.Logger;
using Platform.Engine;

namespace Assets.Script.Utils;

/// <summary>
/// The process's HTTP clients and their certificate rule, and two small address helpers.
/// </summary>
/// <remarks>
/// Certificates are always checked with the platform's standard validation against the name the request
/// was meant for. A request whose address was rewritten to an IP address by HTTP-DNS carries the original
/// domain in its Host header; the client then uses that domain for the TLS server name and validates the
/// certificate against it. A request that names an IP address and no domain needs a certificate issued
/// for that IP address.
/// </remarks>
public static class NetUtil
{
    private static volatile bool _ruleInstalled;

    /// <summary>Whether <see cref="InitIgnoreIpTlsCert"/> has run, so certificate checks are logged.</summary>
    public static bool IsCertificateRuleInstalled => _ruleInstalled;

    /// <summary>
    /// Installs the certificate rule for every client made by <see cref="CreateHttpClient(TimeSpan, TimeSpan)"/>:
    /// each check is logged, and a certificate is accepted only without any policy error.
    /// </summary>
    public static void InitIgnoreIpTlsCert() => _ruleInstalled = true;

    /// <summary>True when <paramref name="host"/> is an IPv4 address of four dotted decimal parts or an IPv6 address.</summary>
    public static bool IsIp(string? host)
    {
        if (string.IsNullOrEmpty(host) || !IPAddress.TryParse(host, out var address))
            return false;
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
            return true;
        // The parser also takes "10", "10.1" or hexadecimal parts; only the plain dotted form counts as written IP text.
        var parts = 0;
        foreach (var part in host.Split('.'))
        {
            if (part.Length == 0 || part.Length > 3 || !part.All(char.IsAsciiDigit))
                return false;
            parts++;
        }
        return parts == 4;
    }

    /// <summary>The host part of an absolute address; null, with the exception in the engine's log, for any other text.</summary>
    public static string? GetHttpDomain(string url)
    {
        try
        {
            var host = new Uri(url, UriKind.Absolute).Host;
            // A rooted path reads as a file address, which names no host.
            return host.Length > 0 ? host : throw new UriFormatException("No host in the address: " + url);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            EngineLog.Exception(e);
            return null;
        }
    }

    /// <summary>
    /// A client for one request per connection: no redirects followed, no connection kept alive.
    /// <paramref name="responseTimeout"/> bounds the whole wait for the response headers;
    /// <paramref name="readWriteTimeout"/> bounds every single socket read and write, on the synchronous
    /// send and read calls that the download workers use.
    /// </summary>
    public static HttpClient CreateHttpClient(TimeSpan responseTimeout, TimeSpan readWriteTimeout) =>
        CreateHttpClient(responseTimeout, readWriteTimeout, null);

    /// <summary>
    /// As <see cref="CreateHttpClient(TimeSpan, TimeSpan)"/>, but a connection stays open after a request
    /// that does not ask to close it, for the next request to the same server (a run of many downloads
    /// from one content server). Idle connections close after <see cref="KeepAliveIdle"/>.
    /// </summary>
    public static HttpClient CreateKeepAliveHttpClient(TimeSpan responseTimeout, TimeSpan readWriteTimeout) =>
        CreateHttpClient(responseTimeout, readWriteTimeout, null, keepAlive: true);

    /// <summary>
    /// A client for the downloaders: as <see cref="CreateHttpClient(TimeSpan, TimeSpan)"/> (or, with
    /// <paramref name="keepAlive"/>, <see cref="CreateKeepAliveHttpClient"/>), whose requests feed the
    /// content hosts' figures (<see cref="ContentHostHealth"/>) while those are on.
    /// </summary>
    public static HttpClient CreateDownloadHttpClient(TimeSpan responseTimeout, TimeSpan readWriteTimeout, bool keepAlive) =>
        CreateHttpClient(responseTimeout, readWriteTimeout, null, keepAlive, hostFigures: true);

    /// <summary>How long a kept-alive connection may stay idle before it is closed.</summary>
    public static readonly TimeSpan KeepAliveIdle = TimeSpan.FromSeconds(15);

    /// <summary>
    /// As <see cref="CreateHttpClient(TimeSpan, TimeSpan)"/>, but certificates chain only to
    /// <paramref name="trustedRoot"/> when given (for tests with their own certificate authority).
    /// </summary>
    internal static HttpClient CreateHttpClient(TimeSpan responseTimeout, TimeSpan readWriteTimeout, X509Certificate2? trustedRoot,
        bool keepAlive = false, bool hostFigures = false)
    {
        var socketTimeout = checked((int)readWriteTimeout.TotalMilliseconds);
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = responseTimeout,
            PooledConnectionLifetime = keepAlive ? Timeout.InfiniteTimeSpan : TimeSpan.Zero,
            PooledConnectionIdleTimeout = KeepAliveIdle,
            ConnectCallback = (context, cancellationToken) => ConnectAsync(context, socketTimeout, cancellationToken),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = CheckCertificate;
        if (trustedRoot != null)
        {
            var policy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
            };
            policy.CustomTrustStore.Add(trustedRoot);
            handler.SslOptions.CertificateChainPolicy = policy;
        }
        return new HttpClient(hostFigures ? new HostFiguresHandler(handler) : handler) { Timeout = responseTimeout };
    }

    /// <summary>
    /// The certificate rule: the standard result, that is accepted only without any policy error. The
    /// host logged is the TLS server name, which is the original domain for a rewritten address.
    /// </summary>
    internal static bool CheckCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (_ruleInstalled)
        {
            var host = (sender as SslStream)?.TargetHostName ?? string.Empty;
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Tls Cert:", host, errors.ToString());
        }
        return errors == SslPolicyErrors.None;
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, int socketTimeout, CancellationToken cancellationToken)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
            // Honoured by the blocking reads and writes of synchronous requests: a stalled server ends the read.
            socket.ReceiveTimeout = socketTimeout;
            socket.SendTimeout = socketTimeout;
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
