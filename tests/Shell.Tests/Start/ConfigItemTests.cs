/*
 * Pins down how start-up text is read: "key=value" configuration lines, the typed readers over
 * them, and the JSON start-up data. Parse runs the line parser alone and exposes its dictionary,
 * while StartupConfigForTests loads the same kind of text into a config object for the readers.
 * The JSON tests call StartupData.Parse directly and check both its result and its error.
 */
using Assets.Script.Start;

namespace Shell.Tests.Start;

public sealed class ConfigItemTests
{
    private static Dictionary<string, List<string>> Parse(string text)
    {
        // Each key maps to a list because a key may repeat; ordinal comparison keeps keys that
        // differ only in case apart.
        var items = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        StartupConfig.ParseConfigItems(text, items, log: false);
        return items;
    }

    [Theory]
    [InlineData("a=b=c", "a", "b=c")] // split at the first "=" only
    [InlineData("cdn = x", "cdn ", " x")] // nothing is trimmed
    [InlineData("key=", "key", "")]
    [InlineData("=value", "", "value")]
    [InlineData("k=v\r", "k", "v")] // carriage returns are removed
    public void A_line_splits_at_its_first_equals_sign(string line, string key, string value)
    {
        var items = Parse(line);
        // Assert.Contains returns the key's list and Assert.Single its one value, so a missing key
        // or an extra value fails as well.
        Assert.Equal(value, Assert.Single(Assert.Contains(key, items)));
    }

    [Fact]
    public void Blank_and_malformed_lines_are_skipped_and_repeated_keys_keep_line_order()
    {
        var items = Parse("cdn=A\n   \nno equals here\r\ncdn=B\nx=1");
        // Keys stand in order of first appearance: the second "cdn" line adds "B" to the existing
        // list instead of a new key.
        Assert.Equal(["cdn", "x"], items.Keys);
        Assert.Equal(["A", "B"], items["cdn"]);
    }

    [Fact]
    public void The_readers_take_the_first_value_or_the_default()
    {
        var config = StartupConfigForTests("cdn=A\ncdn=B\nn=12\nn=x\nbad=twelve\nlist=1\nlist=x\nlist=-3\nempty=");
        Assert.Equal("A", config.ConfigItemAsString("cdn", "d"));
        Assert.Equal(["A", "B"], config.ConfigItemAsStringArray("cdn")!);
        Assert.Equal(12, config.ConfigItemAsInt("n", -1));
        // A value that is no number gives the default, just as a missing key or an empty value
        // does.
        Assert.Equal(-1, config.ConfigItemAsInt("bad", -1));
        Assert.Equal(-1, config.ConfigItemAsInt("missing", -1));
        Assert.Equal(-1, config.ConfigItemAsInt("empty", -1));
        // An element that is no number becomes 0 and keeps its place, so "1", "x", "-3" read as 1,
        // 0, -3.
        Assert.Equal([1, 0, -3], config.ConfigItemAsIntArray("list")!);
        Assert.Null(config.ConfigItemAsIntArray("missing"));
        Assert.Null(config.ConfigItemAsStringArray("missing"));
        Assert.Equal("d", config.ConfigItemAsString("missing", "d"));
    }

    /// <summary>
    /// The unknown member "other" is ignored without an error, even though its value is a number.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"N\",\"SERVER\":[\"http://a\"],\"version\":\"2.0\",\"bundleid\":\"b\",\"HttpDnsServer\":\"https://d\",\"httpdnstoken\":\"123456789\",\"other\":5}",
        "N", "http://a", "2.0", "b", "https://d", "123456789")]
    [InlineData("{\"Version\":\"2.0\"}", null, null, "2.0", null, null, null)] // a missing member stays unset
    public void Startup_data_members_match_without_regard_to_case(string json, string? name, string? server, string? version,
        string? bundleId, string? dns, string? token)
    {
        var data = StartupData.Parse(json, out var error);
        Assert.Null(error);
        Assert.NotNull(data);
        Assert.Equal((name, server, version, bundleId, dns, token),
            (data.Name, data.Server?.Single(), data.Version, data.BundleId, data.HttpDnsServer, data.HttpDnsToken));
    }

    /// <summary>
    /// Covers valid JSON of the wrong shape as well as broken text; one wrongly typed member
    /// refuses the whole object.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("null")]
    [InlineData("{\"Server\":\"http://a\"}")]
    [InlineData("{\"Server\":[1]}")]
    [InlineData("{\"Version\":2}")]
    [InlineData("{\"Version\":")]
    [InlineData("{\"Version\":\"\\ud800\"}")]  // half a surrogate pair: refused like any malformed text
    [InlineData("{\"\\udc00\":\"1.0\"}")]
    public void Startup_data_that_is_no_such_object_is_refused_with_a_reason(string json)
    {
        Assert.Null(StartupData.Parse(json, out var error));
        Assert.NotNull(error);
    }

    private static StartupConfig StartupConfigForTests(string items)
    {
        var config = new StartupConfig();
        config.SetItemsForTests(items);
        return config;
    }
}
