/*
 * Feeds argument lists to GameOptions.Parse and flattens the outcome, accepted or refused, into a
 * single string, so that good and bad command lines share one table and one assertion.
 */
namespace Game.Tests;

/// <summary>The Lua development options as the executable reads them.</summary>
public sealed class LuaDevelopmentOptionsTests
{
    /// <summary>
    /// The parser refuses a folder that does not exist, so the accepted case needs a real one; the
    /// running tests' own base directory is there on any machine.
    /// </summary>
    private static readonly string Existing = AppContext.BaseDirectory;

    public static TheoryData<string[], string> Cases => new()
    {
        { [], "reload none, report False" },
        { ["--hot-reload", Existing], "reload " + Existing + ", report False" },
        { ["--lua-reference-report", "on"], "reload none, report True" },
        { ["--lua-reference-report", "off"], "reload none, report False" },
        { ["--lua-reference-report", "yes"], "error --lua-reference-report needs on or off" },
        { ["--hot-reload", "/no/such/scripts"], "error --hot-reload: no folder /no/such/scripts" },
        { ["--hot-reload", ""], "error --hot-reload needs a folder" },
        { ["--hot-reload"], "error --hot-reload needs a value" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_options_are_read_or_refused_with_a_reason(string[] args, string expected)
    {
        var options = GameOptions.Parse(args, out var error);
        // Null options mean a refusal, and only then is the error text looked at; an unset reload
        // folder prints as "none".
        var seen = options == null ? "error " + error : "reload " + (options.HotReload ?? "none") + ", report " + options.LuaReferenceReport;
        Assert.Equal(expected, seen);
    }
}
