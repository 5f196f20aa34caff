using System.Globalization;
using Assets.Script.Utils;

namespace Assets.Script.Network;

/// <summary>
/// A game-server address text: an optional leading "@" (resolve through HTTP-DNS), a scheme, "://", a
/// host, ":" and a decimal port. Scheme matching is exact and case-sensitive; everything after the first
/// ":" behind "://" is the port text, so a path or an IPv6 host makes the text invalid.
/// </summary>
public sealed class NetAddress
{
    public const int DnsTypeLocal = 0;
    public const int DnsTypeHttp = 1;

    public const int ProtocolTcp = 0;
    public const int ProtocolUdp = 1;
    public const int ProtocolWebSocket = 2;

    private const string SchemeSeparator = "://";
    private const int MaxPort = 65535;

    /// <summary>One of the protocol constants.</summary>
    public int Protocol { get; private set; }

    /// <summary>The host text; null until a text parses.</summary>
    public string? Address { get; private set; }

    public int Port { get; private set; }

    /// <summary>The scheme exactly as written.</summary>
    public string? ProtocolName { get; private set; }

    /// <summary>One of the DNS type constants.</summary>
    public int DnsType { get; private set; }

    /// <summary>
    /// Reads an address text. False for a text without "://", an unknown scheme, an empty host, a
    /// missing port, or a port that is not a plain decimal number from 1 to 65535; the properties are
    /// then those of no address.
    /// </summary>
    public bool Parse(string? address)
    {
        Protocol = ProtocolTcp;
        Address = null;
        Port = 0;
        ProtocolName = null;
        DnsType = DnsTypeLocal;
        if (string.IsNullOrEmpty(address))
            return false;

        var dnsType = DnsTypeLocal;
        var text = address.AsSpan();
        if (text[0] == '@')
        {
            dnsType = DnsTypeHttp;
            text = text[1..];
        }
        var separator = text.IndexOf(SchemeSeparator, StringComparison.Ordinal);
        if (separator < 0)
            return false;
        var scheme = text[..separator];
        var protocol = ProtocolOf(scheme);
        if (protocol < 0)
            return false;

        var rest = text[(separator + SchemeSeparator.Length)..];
        var colon = rest.IndexOf(':');
        // A host without a port would connect to nothing; the callers need both.
        if (colon <= 0)
            return false;
        var portText = rest[(colon + 1)..];
        // No sign, no white space, no other digits than 0 to 9.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || port < 1 || port > MaxPort)
            return false;

        Protocol = protocol;
        ProtocolName = scheme.ToString();
        Address = rest[..colon].ToString();
        Port = port;
        DnsType = dnsType;
        return true;
    }

    /// <summary>"scheme://host:port" of the parsed address, without the "@".</summary>
    public string GetAddress() =>
        string.Format(CultureInfo.InvariantCulture, "{0}://{1}:{2}", ProtocolName, Address, Port);

    /// <summary>Whether the host is an IP address in text form.</summary>
    public bool IsIp() => NetUtil.IsIp(Address);

    private static int ProtocolOf(ReadOnlySpan<char> scheme) => scheme switch
    {
        "tcp" or "gtp" => ProtocolTcp,
        "udp" or "gup" => ProtocolUdp,
        "ws" or "wss" or "gwp" => ProtocolWebSocket,
        _ => -1,
    };
}
