/*
 * Pins down what NetAddress.Parse accepts and what it leaves behind. Valid text is split into
 * protocol, DNS type, scheme, host and port, which GetAddress joins again; refused text leaves the
 * host null and the port 0. IsIp is asked after a successful parse and judges the host's text.
 */
using Assets.Script.Network;

namespace Shell.Tests.Network;

public sealed class NetAddressTests
{
    /// <summary>
    /// A leading @ selects the HTTP DNS type and is then dropped: it appears neither in
    /// ProtocolName nor in what GetAddress returns. Several schemes share a protocol, so the
    /// scheme's own name is kept beside it.
    /// </summary>
    [Theory]
    [InlineData("@tcp://game.test:8000", NetAddress.ProtocolTcp, NetAddress.DnsTypeHttp, "tcp", "game.test", 8000)]
    [InlineData("gtp://10.0.0.1:1", NetAddress.ProtocolTcp, NetAddress.DnsTypeLocal, "gtp", "10.0.0.1", 1)]
    [InlineData("udp://game.test:65535", NetAddress.ProtocolUdp, NetAddress.DnsTypeLocal, "udp", "game.test", 65535)]
    [InlineData("gup://game.test:9", NetAddress.ProtocolUdp, NetAddress.DnsTypeLocal, "gup", "game.test", 9)]
    [InlineData("ws://game.test:443", NetAddress.ProtocolWebSocket, NetAddress.DnsTypeLocal, "ws", "game.test", 443)]
    [InlineData("@wss://game.test:443", NetAddress.ProtocolWebSocket, NetAddress.DnsTypeHttp, "wss", "game.test", 443)]
    [InlineData("gwp://game.test:80", NetAddress.ProtocolWebSocket, NetAddress.DnsTypeLocal, "gwp", "game.test", 80)]
    public void ValidAddressesParse(string text, int protocol, int dnsType, string scheme, string host, int port)
    {
        var address = new NetAddress();

        Assert.True(address.Parse(text));

        Assert.Equal(protocol, address.Protocol);
        Assert.Equal(dnsType, address.DnsType);
        Assert.Equal(scheme, address.ProtocolName);
        Assert.Equal(host, address.Address);
        Assert.Equal(port, address.Port);
        Assert.Equal(scheme + "://" + host + ":" + port, address.GetAddress());
    }

    /// <summary>
    /// The rows hold the rules: schemes are known ones in lower case, at most one @ leads, the host
    /// is not empty and has no colon, and the port is plain digits from 1 to 65535 with nothing
    /// after them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("tcp:/game.test:80")]
    [InlineData("http://game.test:80")]
    [InlineData("TCP://game.test:80")]
    [InlineData("@@tcp://game.test:80")]
    [InlineData("tcp://game.test:80a")]
    [InlineData("tcp://game.test:+80")]
    [InlineData("tcp://game.test: 80")]
    [InlineData("tcp://game.test:-1")]
    [InlineData("tcp://game.test:0")]
    [InlineData("tcp://game.test:65536")]
    [InlineData("tcp://game.test:80/path")]
    [InlineData("tcp://game.test:")]
    [InlineData("tcp://game.test")]
    [InlineData("tcp://:80")]
    [InlineData("tcp://::1:80")]
    public void InvalidAddressesAreRefusedAndLeaveNoAddress(string text)
    {
        var address = new NetAddress();

        Assert.False(address.Parse(text));

        Assert.Null(address.Address);
        Assert.Equal(0, address.Port);
    }

    /// <summary>
    /// The host 10.1 is a short form that .NET's own IP parser takes, yet here it counts as a name;
    /// the row with all four numbers counts as an address.
    /// </summary>
    [Theory]
    [InlineData("tcp://10.0.0.1:80", true)]
    [InlineData("tcp://game.test:80", false)]
    [InlineData("tcp://10.1:80", false)]
    public void IsIpLooksAtTheHostText(string text, bool expected)
    {
        var address = new NetAddress();
        Assert.True(address.Parse(text));

        Assert.Equal(expected, address.IsIp());
    }
}
