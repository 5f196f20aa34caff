namespace Assets.Script.Network;

/// <summary>The machine allows no way of sending ICMP echo requests (no raw or ICMP socket, no ping tool).</summary>
public sealed class PingUnavailableException : Exception
{
    public PingUnavailableException(Exception inner)
        : base("ICMP echo is not available on this machine: " + inner.Message, inner)
    {
    }
}
