/*
 * Sets up a certificate authority, an HTTPS content server and an HTTP-DNS server, then downloads
 * one file and checks which name the certificate was compared with. The theory varies the
 * certificate's name, the root the client trusts and whether the address goes through HTTP-DNS.
 * The outcome is read from the downloader's code, the logged certificate check and, on success,
 * the request the server saw.
 */
using Assets.Script.Patch;
using Assets.Script.Utils;
using LocalServers;
using Platform.Engine;
using Shell.Tests.Logger;
using Shell.Tests.Utils;

namespace Shell.Tests.Patch;

/// <summary>
/// HTTPS downloads against a certificate authority that only these tests' clients trust. An address
/// rewritten to an IP by HTTP-DNS must still be checked against the domain it was written with.
/// </summary>
[Collection("Engine")]
public sealed class FileDownloaderTlsTests
{
    private const string FilePath = "/1.0.1/pack/android/data/secure.dat";

    /// <summary>
    /// Row one matches in name and issuer. Row two connects to the bare IP, which the cdn.test
    /// certificate does not cover. Row three trusts an unrelated root, and row four presents a
    /// certificate for another domain. The last argument is the checked name followed directly by
    /// the policy error, hence "cdn.testNone".
    /// </summary>
    [Theory]
    [InlineData("cdn.test", true, true, 0, "Tls Cert:cdn.testNone")]
    [InlineData("cdn.test", true, false, FileDownloader.CodeRequestFailed, "Tls Cert:127.0.0.1RemoteCertificateNameMismatch")]
    [InlineData("cdn.test", false, true, FileDownloader.CodeRequestFailed, "Tls Cert:cdn.testRemoteCertificateChainErrors")]
    [InlineData("other.test", true, true, FileDownloader.CodeRequestFailed, "Tls Cert:cdn.testRemoteCertificateNameMismatch")]
    public async Task CertificatesAreValidatedAgainstTheDomainTheAddressWasWrittenWith(
        string certificateName, bool clientTrustsIssuer, bool throughHttpDns, int expectedCode, string certificateCheck)
    {
        using var session = new HeadlessSession();
        using var log = new LogCapture();
        using var folder = new TempFolder();
        folder.Write("cdn" + FilePath, "secret table"u8.ToArray());
        using var authority = new TestCertificateAuthority("Test Root");
        using var stranger = new TestCertificateAuthority("Other Root");
        using var serverCertificate = authority.IssueServerCertificate(certificateName);
        await using var network = new ContentNetwork(Path.Combine(folder.Path, "cdn"), certificate: serverCertificate);
        await network.StartAsync();
        await using var dnsServer = new LocalServerHost(modules: [new HttpDnsModule()]);
        await dnsServer.StartAsync();
        dnsServer.Module<HttpDnsModule>().SetAnswer("cdn.test", "127.0.0.1");
        var dns = DnsManager.Instance;
        dns.Reset();
        dns.UseEndpoint(dnsServer.BaseUrl, "123456789");
        NetUtil.InitIgnoreIpTlsCert();
        // The server's certificate is issued by authority, so trusting stranger instead leaves its
        // chain unverifiable.
        var trusted = clientTrustsIssuer ? authority.Root : stranger.Root;
        var client = NetUtil.CreateHttpClient(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5), trusted);
        var port = network[0].Port;
        var url = throughHttpDns ? "@https://cdn.test:" + port + FilePath : "https://127.0.0.1:" + port + FilePath;
        var target = Path.Combine(folder.Path, "device", "secure.dat");
        try
        {
            var downloader = new FileDownloader(client);

            DownloadRun.Complete(session, downloader, url, target);

            Assert.Equal(expectedCode, downloader.Code);
            Assert.Single(log.LinesWith(certificateCheck));
            // A file may exist only if the handshake was accepted.
            Assert.Equal(expectedCode == 0, File.Exists(target));
            Assert.Empty(DownloadRun.TempFilesIn(folder.Path));
            // The rest inspects a request the server handled, which a rejected handshake never
            // produces; the finally block still runs.
            if (expectedCode != 0)
                return;
            Assert.Equal("https://127.0.0.1:" + port + FilePath, downloader.Url);
            var request = network[0].Requests.Single();
            // The name sent in the TLS handshake is the domain without a port, although the
            // connection went to the IP.
            Assert.Equal("cdn.test", request.ServerName);
            Assert.Equal("cdn.test:" + port, request.Host);
        }
        finally
        {
            // The resolver outlives the test, so its endpoint is cleared on failure too.
            dns.UseEndpoint(null, null);
            dns.Reset();
            client.Dispose();
        }
    }
}
