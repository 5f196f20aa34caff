/*
 * Checks which texts NetUtil takes for an IP address and which host it reads from a URL. The URL
 * cases sit in a nested class of the "Engine" collection because they redirect the shared engine
 * log.
 */
using Assets.Script.Utils;
using Platform.Engine;

namespace Shell.Tests.Utils;

public sealed class NetUtilTests
{
    /// <summary>
    /// "10.1", "10" and "0x0a.0.0.1" are shorthand that .NET's own address parser accepts, so a
    /// plain IPAddress.TryParse would fail these cases.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1", true)]
    [InlineData("255.255.255.255", true)]
    [InlineData("::1", true)]
    [InlineData("2001:db8::1", true)]
    [InlineData("cdn.test", false)]
    [InlineData("10.1", false)]
    [InlineData("10", false)]
    [InlineData("0x0a.0.0.1", false)]
    [InlineData("10.0.0.256", false)]
    [InlineData("10.0.0.1.", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsIpAcceptsOnlyWrittenAddresses(string? host, bool expected) =>
        Assert.Equal(expected, NetUtil.IsIp(host));

    [Collection("Engine")]
    public sealed class Domains
    {
        [Theory]
        [InlineData("https://cdn.test:8443/a/b?x=1", "cdn.test")]
        [InlineData("http://10.0.0.1/a", "10.0.0.1")]
        [InlineData("not an address", null)]
        [InlineData("/relative/path", null)]
        public void GetHttpDomainGivesTheHostOfAbsoluteAddresses(string url, string? expected)
        {
            var console = new StringWriter();
            EngineLog.SetConsole(console);
            try
            {
                Assert.Equal(expected, NetUtil.GetHttpDomain(url));
                // Null must come with a logged UriFormatException, and a found host without one.
                Assert.Equal(expected == null, console.ToString().Contains("UriFormatException", StringComparison.Ordinal));
            }
            finally
            {
                EngineLog.SetConsole(Console.Out);
            }
        }
    }
}
