using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http;

namespace Assets.Script.Utils;

/// <summary>
/// Figures per content host while the game runs (requests, failures, time to the response headers,
/// throughput), gathered by <see cref="HostFiguresHandler"/> on the downloaders' clients, and the order of
/// preference they give: fewest recent failures first, then hosts known to deliver by their expected time
/// for a file of <see cref="ReferenceBytes"/>, then hosts not known yet; ties keep their listed order.
/// </summary>
public static class ContentHostHealth
{
    /// <summary>At most this many hosts are kept; requests to further hosts are not counted.</summary>
    public const int MaxHosts = 64;

    /// <summary>The file size whose expected transfer time ranks the hosts known to deliver.</summary>
    public const long ReferenceBytes = 1024 * 1024;

    /// <summary>
    /// Expected times that differ by less than this step rank alike, so hosts that are as good as each
    /// other keep their listed order instead of swapping at every measurement.
    /// </summary>
    public const double RankStepMilliseconds = 50;

    private static readonly ConcurrentDictionary<string, HostFigures> Hosts = new(StringComparer.Ordinal);
    private static volatile bool _enabled;

    /// <summary>
    /// On (the executable's "--host-health on"): the figures are kept, the content servers are tried
    /// healthiest first and the patch download logs the figures at its end. Off (the default): nothing is
    /// measured and the servers keep their listed order. Read by the download workers too.
    /// </summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>
    /// The host an address names, as scheme://host[:port] (the port only when it is not the scheme's
    /// default), without user information, path or query; a leading "@" (an HTTP-DNS address) is ignored.
    /// Null for anything that is not an absolute http or https address.
    /// </summary>
    public static string? HostOf(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return null;
        if (url[0] == '@')
            url = url[1..];
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        return uri.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped);
    }

    /// <summary>
    /// The host a request goes to: for a request rewritten by HTTP-DNS the domain of its Host header, else
    /// that of its address.
    /// </summary>
    public static string? HostOf(HttpRequestMessage request)
    {
        var uri = request.RequestUri;
        if (uri == null || !uri.IsAbsoluteUri)
            return null;
        var header = request.Headers.Host;
        return string.IsNullOrEmpty(header) ? HostOf(uri.OriginalString) : HostOf(uri.Scheme + "://" + header + "/");
    }

    /// <summary>The figures of the host of <paramref name="url"/>; null when it has none.</summary>
    public static HostFiguresSnapshot? Figures(string url)
    {
        var host = HostOf(url);
        return host != null && Hosts.TryGetValue(host, out var figures) ? figures.Snapshot(Stopwatch.GetTimestamp()) : null;
    }

    /// <summary>
    /// Counts a response whose content the caller rejected (a digest that is not the listed one) as a
    /// failure of its host. Nothing while <see cref="Enabled"/> is off.
    /// </summary>
    public static void RecordRejected(string url)
    {
        if (Enabled && For(HostOf(url)) is { } figures)
            figures.Failed(Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// Reorders <paramref name="servers"/> healthiest first (see the class); <paramref name="urlOf"/> gives
    /// each one's address. A server whose host has no figures keeps its place among those without.
    /// </summary>
    public static void Rank<T>(List<T> servers, Func<T, string> urlOf)
    {
        ArgumentNullException.ThrowIfNull(servers);
        ArgumentNullException.ThrowIfNull(urlOf);
        if (servers.Count < 2)
            return;
        var now = Stopwatch.GetTimestamp();
        var keyed = new (T Server, int RecentFailures, int Unknown, long Step, int Listed)[servers.Count];
        for (var i = 0; i < servers.Count; i++)
        {
            var host = HostOf(urlOf(servers[i]));
            HostFiguresSnapshot? figures = host != null && Hosts.TryGetValue(host, out var found) ? found.Snapshot(now) : null;
            var known = figures is { IsKnownGood: true };
            keyed[i] = (servers[i], figures?.RecentFailures ?? 0, known ? 0 : 1, known ? RankStep(figures!.Value) : 0, i);
        }
        Array.Sort(keyed, static (a, b) =>
        {
            var order = a.RecentFailures.CompareTo(b.RecentFailures);
            if (order == 0)
                order = a.Unknown.CompareTo(b.Unknown);
            if (order == 0)
                order = a.Step.CompareTo(b.Step);
            return order != 0 ? order : a.Listed.CompareTo(b.Listed);
        });
        for (var i = 0; i < keyed.Length; i++)
            servers[i] = keyed[i].Server;
    }

    /// <summary>The expected milliseconds for a file of <see cref="ReferenceBytes"/>, in steps of <see cref="RankStepMilliseconds"/>.</summary>
    internal static long RankStep(HostFiguresSnapshot figures)
    {
        var expected = Math.Max(0, figures.MeanTimeToFirstByteMilliseconds)
            + (figures.BytesPerSecond > 0 ? ReferenceBytes * 1000.0 / figures.BytesPerSecond : 0);
        return (long)Math.Floor(expected / RankStepMilliseconds);
    }

    /// <summary>The figures of <paramref name="host"/>, created on first use; null past <see cref="MaxHosts"/> or for no host.</summary>
    internal static HostFigures? For(string? host)
    {
        if (host == null)
            return null;
        if (Hosts.TryGetValue(host, out var figures))
            return figures;
        // The count is checked before the add, so a race may pass the cap by a few hosts; it only bounds memory.
        return Hosts.Count >= MaxHosts ? null : Hosts.GetOrAdd(host, static name => new HostFigures(name));
    }

    /// <summary>Off, every figure forgotten (tests).</summary>
    internal static void ResetForTests()
    {
        Enabled = false;
        Hosts.Clear();
    }
}
