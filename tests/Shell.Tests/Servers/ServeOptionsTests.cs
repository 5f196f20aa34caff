/*
 * Checks how command-line text becomes server options. ServeOptions.TryParse returns null on
 * success and otherwise the reason as text, with the options in its out parameter. GameWave.Parse
 * works the other way round, returning the waves or null and giving the reason through its out
 * parameter.
 */
using LocalServers;

namespace Shell.Tests.Servers;

public sealed class ServeOptionsTests
{
    /// <summary>
    /// With --cdn-port 65535 and a count of 2 the second server would need port 65536, so the pair
    /// is refused although each value is valid alone.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--bogus 1", "unknown option \"--bogus\"")]
    [InlineData("stray", "unknown argument \"stray\"")]
    [InlineData("--port", "--port needs a value")]
    [InlineData("--port x", "--port needs a number from 0 to 65535")]
    [InlineData("--cdn-port 65535 --cdn-count 2", "--cdn-port plus --cdn-count passes port 65535")]
    [InlineData("--game-waves grunt", "--game-waves: a wave is KIND:COUNT with a lower-case kind and a count from 1 to 1000, not \"grunt\"")]
    [InlineData("--game-first-wave -1", "--game-first-wave needs seconds from 0 to 3600")]
    [InlineData("--game-wave-time 0", "--game-wave-time needs seconds from 0.1 to 3600")]
    [InlineData("--game-seed -3", "--game-seed needs a number from 0 to 2147483647")]
    public void Bad_options_are_named_with_what_is_wrong(string line, string reason)
    {
        Assert.Equal(reason, ServeOptions.TryParse(line.Split(' '), out _));
    }

    [Theory]
    [InlineData("grunt:20,runner:30", "grunt 20,runner 30")]
    [InlineData("grunt:0", null)]
    [InlineData("Grunt:2", null)]
    [InlineData("grunt", null)]
    [InlineData("", null)]
    public void Wave_plans_read_from_options(string text, string? expected)
    {
        // Exactly one of result and reason is set. An empty text is an error, not a plan without
        // waves.
        var waves = LocalServers.Game.GameWave.Parse(text, out var reason);
        Assert.Equal(expected, waves == null ? null : string.Join(",", waves.Select(w => w.Kind + " " + w.Count)));
        Assert.Equal(expected == null, reason != null);
    }

    [Fact]
    public void Game_battle_options_set_the_waves_pace_and_seed()
    {
        Assert.Null(ServeOptions.TryParse("--game-port 0 --game-waves grunt:3,brute:1 --game-first-wave 0.5 --game-wave-time 12 --game-seed 9".Split(' '), out var options));
        Assert.Equal([new LocalServers.Game.GameWave("grunt", 3), new LocalServers.Game.GameWave("brute", 1)], options.GameWaves);
        Assert.Equal((0.5, 12.0, 9), (options.GameFirstWaveSeconds, options.GameWaveSeconds, options.GameSeed));
    }

    [Theory]
    [InlineData("--help", true)]
    [InlineData("--port 0 -h", true)]
    // A value that reads like the option is still the value.
    [InlineData("--dns-token --help", false)]
    public void Help_counts_only_where_an_option_stands(string line, bool help)
    {
        // Asking for help is no error, so the reason is null in every row. In the last row
        // --dns-token takes the next word as its value, which leaves Help false and DnsToken
        // holding "--help".
        Assert.Null(ServeOptions.TryParse(line.Split(' '), out var options));
        Assert.Equal(help, options.Help);
        if (!help)
            Assert.Equal("--help", options.DnsToken);
    }
}
