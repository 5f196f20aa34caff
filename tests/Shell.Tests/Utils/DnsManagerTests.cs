/*
 * Tests name lookup over HTTP with DnsManager talking to a local server whose answers, faults and
 * requests the tests control. InitializeAsync starts the server and points the shared manager at
 * it; each test sets an answer, calls a lookup and often checks how many requests arrived. The
 * manager keeps its cache and endpoint for the whole process, so it is reset before and after each
 * test. Rewriting whole addresses and looking up server addresses are covered too.
 */
using System.Net;
using Assets.Script.Network;
using Assets.Script.Utils;
using LocalServers;
using Shell.Tests.Logger;

namespace Shell.Tests.Utils;

/// <summary>
/// The manager and the services reset here are process-wide, so classes that share this collection
/// must not run side by side; xUnit runs them one after another.
/// </summary>
[Collection("Engine")]
public sealed class DnsManagerTests : IAsyncLifetime
{
    /// <summary>
    /// A value distinct enough that finding it anywhere in the log can only mean the token was
    /// written there.
    /// </summary>
    private const string Token = "987654321";

    private readonly LocalServerHost _server = new(modules: [new HttpDnsModule { Token = Token }]);
    private readonly DnsManager _dns = DnsManager.Instance;

    private HttpDnsModule Service => _server.Module<HttpDnsModule>();

    /// <summary>
    /// The server starts first so that its base address can be used, and the endpoint is set last
    /// so that the reset can't undo it.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _server.StartAsync();
        ProcessServices.ResetForTests();
        _dns.UseEndpoint(_server.BaseUrl, Token);
    }

    public async Task DisposeAsync()
    {
        // Resets the shared manager before the server goes away, so no later test inherits this
        // endpoint or its cached answers.
        ProcessServices.ResetForTests();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The part before the first ";" is trimmed and must be an address in full form. An empty first
    /// part gives null even if a good address follows. "10.1" is refused although IPAddress.Parse
    /// would read it as 10.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1", "10.0.0.1")]
    [InlineData("10.0.0.1;10.0.0.2", "10.0.0.1")]
    [InlineData(" 10.0.0.3\n", "10.0.0.3")]
    [InlineData("2001:db8::5;10.0.0.1", "2001:db8::5")]
    [InlineData(";10.0.0.1", null)]
    [InlineData("", null)]
    [InlineData("not-an-address", null)]
    [InlineData("10.1", null)]
    public void TheFirstAddressOfTheAnswerIsUsed(string body, string? expected)
    {
        using var log = new LogCapture();
        Service.SetAnswer("cdn.test", body);

        var answer = _dns.HttpDns("cdn.test");

        Assert.Equal(expected, answer?.ToString());
    }

    [Fact]
    public void AnswersAreCachedButFailuresAreAskedAgain()
    {
        using var log = new LogCapture();
        // Only the first request fails, so the second lookup reaches the answer set below.
        _server.Faults.For(HttpDnsModule.Path).FirstRequests(1, Fault.Status500);
        Service.SetAnswer("cdn.test", "10.0.0.7");

        Assert.Null(_dns.HttpDns("cdn.test"));
        Assert.Equal(IPAddress.Parse("10.0.0.7"), _dns.HttpDns("cdn.test"));
        Assert.Equal(IPAddress.Parse("10.0.0.7"), _dns.HttpDns("cdn.test"));

        // Three lookups but two requests: the failed one, and the good one whose answer then
        // serves the third call.
        Assert.Equal(2, _server.RequestCount(HttpDnsModule.Path));
        // Reset drops the cached answers but keeps the endpoint, since the next lookup still
        // reaches the server as request 3.
        _dns.Reset();
        Assert.Equal(IPAddress.Parse("10.0.0.7"), _dns.HttpDns("cdn.test"));
        Assert.Equal(3, _server.RequestCount(HttpDnsModule.Path));
    }

    [Fact]
    public void TheDomainIsEscapedIntoTheQueryAndTheTokenIsSentButNeverLogged()
    {
        using var log = new LogCapture();
        // The space, "&" and "=" would each change the query if sent as they are; unescaped, the
        // domain would even add a token parameter of its own.
        const string domain = "odd domain&token=1";
        Service.SetAnswer(domain, "10.0.0.8");

        Assert.Equal(IPAddress.Parse("10.0.0.8"), _dns.HttpDns(domain));

        // The server decodes the query back to the exact domain, so escaping loses nothing.
        Assert.Equal([domain], Service.Queries);
        Assert.Equal("?dn=odd%20domain%26token%3D1&token=" + Token, _server.Requests.Single().Query);
        // The request is logged with its address up to "token=", and the check on the whole log
        // below makes sure that the value doesn't follow.
        Assert.Single(log.LinesWith("HttpDns,RequestUrl:" + _server.BaseUrl + "/d?dn=odd%20domain%26token%3D1&token="));
        Assert.Single(log.LinesWith("HttpDns Return:10.0.0.8"));
        Assert.DoesNotContain(Token, log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAnEndpointNothingIsAsked()
    {
        // With a null token the lookup gives null without sending a request, even though the
        // address is set.
        _dns.UseEndpoint(_server.BaseUrl, null);

        Assert.Null(_dns.HttpDns("cdn.test"));
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// The host is replaced by the resolved address, in brackets for IPv6, and the query and
    /// fragment are dropped. A port stays only if it isn't the scheme's default: 443 disappears
    /// from https but is kept for http. Escapes in the path, such as %20, are left as they are.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.test/a/b.dat?serial=1#top", "10.0.0.1", "https://10.0.0.1/a/b.dat")]
    [InlineData("https://cdn.test:443/a", "10.0.0.1", "https://10.0.0.1/a")]
    [InlineData("https://cdn.test:8443/a", "10.0.0.1", "https://10.0.0.1:8443/a")]
    [InlineData("http://cdn.test:80/a", "10.0.0.1", "http://10.0.0.1/a")]
    [InlineData("http://cdn.test:443/a", "10.0.0.1", "http://10.0.0.1:443/a")]
    [InlineData("http://cdn.test:8080/a%20b", "2001:db8::1", "http://[2001:db8::1]:8080/a%20b")]
    public void AddressesAreRewrittenToTheResolvedIp(string url, string answer, string expected)
    {
        using var log = new LogCapture();
        Service.SetAnswer("cdn.test", answer);

        Assert.Equal(expected, _dns.HttpDnsUrl(url));
    }

    [Fact]
    public void AnAddressNamingAnIpIsKeptAndAnUnresolvedOneGivesNull()
    {
        using var log = new LogCapture();

        // A host that is already an IP gives back the same string, query included, unlike the
        // rewritten addresses above.
        Assert.Equal("http://10.0.0.5:81/a?x=1", _dns.HttpDnsUrl("http://10.0.0.5:81/a?x=1"));
        Assert.Null(_dns.HttpDnsUrl("http://unknown.test/a"));
        Assert.Null(_dns.HttpDnsUrl("not an address"));

        Assert.Single(log.LinesWith("HttpDns ConfigError Error:http://10.0.0.5:81/a?x=1"));
        Assert.Single(log.LinesWith("HttpDns Failed:unknown.test"));
        // Only the unknown name reached the server; the IP address and the text that is no address
        // were settled without a request.
        Assert.Equal(["unknown.test"], Service.Queries);
    }

    [Fact]
    public void ServerAddressesWrittenAsIpAreNeverResolved()
    {
        var address = new NetAddress();
        Assert.True(address.Parse("@tcp://10.1.2.3:8000"));

        Assert.Equal(IPAddress.Parse("10.1.2.3"), _dns.DnsLookup(address));
        Assert.Empty(_server.Requests);

        // "localhost" is a name and not an IP, yet it gives a loopback address and the HTTP
        // service still sees no request.
        Assert.True(address.Parse("tcp://localhost:8000"));
        Assert.True(IPAddress.IsLoopback(_dns.DnsLookup(address)!));
        Assert.Empty(_server.Requests);
    }
}
