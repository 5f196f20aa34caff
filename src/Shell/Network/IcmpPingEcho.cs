using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Assets.Script.Network;

/// <summary>
/// ICMP echo through the base library's <see cref="Ping"/>: raw sockets when the process may open them
/// (root, or the capability to), otherwise unprivileged ICMP sockets where "net.ipv4.ping_group_range"
/// admits the user, otherwise the system's ping tool. A machine that allows none of these throws
/// <see cref="PingUnavailableException"/>.
/// </summary>
public sealed class IcmpPingEcho : IPingEcho
{
    public static readonly IcmpPingEcho Instance = new();

    public PingEchoReply Send(IPAddress address, byte[] payload, int timeout, int ttl)
    {
        using var ping = new Ping();
        var options = new PingOptions(ttl, dontFragment: true);
        var watch = Stopwatch.StartNew();
        try
        {
            var reply = ping.Send(address, timeout, payload, options);
            return new PingEchoReply(reply.Status, watch.Elapsed.TotalSeconds);
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            throw new PingUnavailableException(e);
        }
    }

    // No way to send ICMP at all: no raw or ICMP socket allowed, and no ping tool to fall back on.
    private static bool IsUnavailable(Exception e)
    {
        for (var current = e; current != null; current = current.InnerException)
        {
            if (current is PlatformNotSupportedException or UnauthorizedAccessException or Win32Exception)
                return true;
            if (current is SocketException { SocketErrorCode: SocketError.AccessDenied or SocketError.ProtocolNotSupported or SocketError.AddressFamilyNotSupported })
                return true;
        }
        return false;
    }
}
