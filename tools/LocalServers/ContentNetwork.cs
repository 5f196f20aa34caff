using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace LocalServers;

/// <summary>
/// A content network: any number of content servers on their own 127.0.0.1 ports, all serving the same
/// folder, each with its own fault switches and rate limit (so one can fail while the next serves).
/// </summary>
public sealed class ContentNetwork : IAsyncDisposable
{
    private readonly LocalServerHost[] _servers;

    /// <param name="root">The served folder, such as build/cdn.</param>
    /// <param name="serverCount">How many servers, at least one.</param>
    /// <param name="firstPort">Server i listens on <paramref name="firstPort"/> + i; 0 picks free ports.</param>
    /// <param name="certificate">With a certificate every server speaks HTTPS only.</param>
    public ContentNetwork(string root, int serverCount = 1, int firstPort = 0, X509Certificate2? certificate = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(serverCount, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(firstPort);
        if (firstPort != 0 && firstPort + serverCount - 1 > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(firstPort), "the servers' ports would pass " + IPEndPoint.MaxPort);
        Root = Path.GetFullPath(root);
        _servers = new LocalServerHost[serverCount];
        for (var i = 0; i < serverCount; i++)
            _servers[i] = new LocalServerHost(firstPort == 0 ? 0 : firstPort + i, [new ContentModule(Root)], certificate);
    }

    public string Root { get; }

    public IReadOnlyList<LocalServerHost> Servers => _servers;

    public LocalServerHost this[int index] => _servers[index];

    /// <summary>Each server's base address without a trailing "/", in server order; valid once started.</summary>
    public IReadOnlyList<string> BaseUrls => _servers.Select(s => s.BaseUrl).ToArray();

    /// <summary>Body bytes all servers together have sent for <paramref name="path"/>, cut answers included.</summary>
    public long BytesSent(string path) => _servers.Sum(server => server.Module<ContentModule>().BytesSent(path));

    /// <summary>Sets every server's rate limit in bytes per second; 0 for none.</summary>
    public void SetRateLimit(long bytesPerSecond)
    {
        foreach (var server in _servers)
            server.RateLimit = bytesPerSecond;
    }

    /// <summary>Starts every server; when one cannot start, those already started are stopped again.</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            foreach (var server in _servers)
                await server.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await StopAsync(CancellationToken.None).ConfigureAwait(false);
            throw;
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        foreach (var server in _servers)
            await server.StopAsync(cancellationToken).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
