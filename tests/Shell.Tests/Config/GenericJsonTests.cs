using Assets.Script.Lua;

namespace Shell.Tests.Config;

public sealed class GenericJsonTests
{
    [Fact]
    public void Objects_with_only_integer_names_become_integer_keyed_maps_in_document_order()
    {
        // A mixed object holds its text-named members first, then the integer-named ones by decimal text.
        var mixed = Assert.IsType<Dictionary<string, object>>(GenericJson.FromJson("""{ "3": 1, "x": 2, "+1": 3, "y": 4 }"""));
        Assert.Equal(["x", "y", "3", "1"], mixed.Keys);
        Assert.Equal([2L, 4L, 1L, 3L], mixed.Values);

        var numbered = Assert.IsType<Dictionary<int, object>>(GenericJson.FromJson("""{ "2": "b", "1": "a", "-3": [] }"""));
        Assert.Equal([2, 1, -3], numbered.Keys);

        Assert.IsType<Dictionary<int, object>>(GenericJson.FromJson("{}"));
        // Too large for 32 bits: a name like any other.
        Assert.IsType<Dictionary<string, object>>(GenericJson.FromJson("""{ "2147483648": 1 }"""));
    }

    [Fact]
    public void Numbers_strings_booleans_and_nulls_take_their_plain_forms()
    {
        var value = Assert.IsType<List<object>>(GenericJson.FromJson("""[1, 2.5, 1e2, 12345678901234567890, "s", true, null, { "a": null }]"""));

        Assert.Equal(7, value.Count); // the null element is dropped
        Assert.Equal(1L, value[0]);
        Assert.Equal(2.5, value[1]);
        Assert.Equal(100.0, value[2]);
        Assert.Equal(12345678901234567890.0, value[3]);
        Assert.Equal("s", value[4]);
        Assert.Equal(true, value[5]);
        Assert.Empty(Assert.IsType<Dictionary<int, object>>(value[6])); // its only member was null
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("""{ "a": [1, 2""")] // ends early
    [InlineData("[1, }")]
    [InlineData("""{ "\ud800": 1 }""")]   // a member name that is half a surrogate pair
    [InlineData("""[ "a", "\udc00" ]""")] // a string that is the other half alone
    public void Nothing_comes_of_empty_null_or_broken_text(string json)
    {
        Assert.Null(GenericJson.FromJson(json));
    }
}
