using LocalServers;

namespace Shell.Tests.Servers;

public sealed class ServeOptionsTests
{
    [Theory]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--bogus 1", "unknown option \"--bogus\"")]
    [InlineData("stray", "unknown argument \"stray\"")]
    [InlineData("--port", "--port needs a value")]
    [InlineData("--port x", "--port needs a number from 0 to 65535")]
    [InlineData("--cdn-port 65535 --cdn-count 2", "--cdn-port plus --cdn-count passes port 65535")]
    public void Bad_options_are_named_with_what_is_wrong(string line, string reason)
    {
        Assert.Equal(reason, ServeOptions.TryParse(line.Split(' '), out _));
    }

    [Theory]
    [InlineData("--help", true)]
    [InlineData("--port 0 -h", true)]
    // A value that reads like the option is still the value.
    [InlineData("--dns-token --help", false)]
    public void Help_counts_only_where_an_option_stands(string line, bool help)
    {
        Assert.Null(ServeOptions.TryParse(line.Split(' '), out var options));
        Assert.Equal(help, options.Help);
        if (!help)
            Assert.Equal("--help", options.DnsToken);
    }
}
