using System.Net;

namespace Assets.Script.Network;

/// <summary>
/// Sends one echo request and waits for its reply. The gateway ping calls it from its worker threads, one
/// address per thread, so an implementation must be safe to call from several threads at once.
/// </summary>
public interface IPingEcho
{
    /// <summary>
    /// One echo request to <paramref name="address"/> with <paramref name="payload"/>, waiting at most
    /// <paramref name="timeout"/> milliseconds, with the given time-to-live and the do-not-fragment flag.
    /// A request that could not be made throws; a request that was made but got no answer in time comes
    /// back with <see cref="System.Net.NetworkInformation.IPStatus.TimedOut"/>.
    /// </summary>
    PingEchoReply Send(IPAddress address, byte[] payload, int timeout, int ttl);
}
