/*
 * Builds small config files from JSON and reads them back into records, to pin how a stored value
 * converts to the type of the field that receives it. Numeric and text fields accept each other's
 * values, under invariant formatting. A value with no conversion fails its row: GetConfig then
 * returns null, while DeSerializeObject returns false and leaves the caller's record partly
 * filled. The two nested record classes supply the target fields, matched to the stored columns by
 * name.
 */
using System.Globalization;
using Assets.Script.Config;

namespace Shell.Tests.Config;

public sealed class ConfigRecordConversionTests
{
    [Theory]
    [InlineData("\"12.7\"", 12, "12.7")] // a text is parsed as an invariant floating-point number
    [InlineData("\"-12.7\"", -12, "-12.7")] // toward zero
    [InlineData("\" 1e3 \"", 1000, " 1e3 ")]
    [InlineData("250", 250, "250")]
    [InlineData("2.5", 2, "2.5")]
    [InlineData("-2.5", -2, "-2.5")]
    public void Stored_values_convert_to_numeric_and_text_fields(string json, int number, string text)
    {
        // The same literal goes into both columns, so one case covers the conversion to int and to
        // string together.
        var file = ConfigFixture.Open(ConfigFixture.Build(("C", "{ \"1\": { \"Number\": " + json + ", \"Text\": " + json + " } }")));

        var record = file.GetConfig<NumberAndText>("C", 1)!;

        Assert.Equal(number, record.Number);
        Assert.Equal(text, record.Text);
    }

    [Fact]
    public void Numbers_are_written_and_read_in_the_invariant_culture_whatever_the_current_one()
    {
        var culture = CultureInfo.CurrentCulture;
        // German uses a comma for decimals and a point for grouping, so a culture-bound parse of
        // "12.7" would give 127 and 2.5 would print as "2,5". The switch comes before Build so
        // that the writer runs under it too.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // Each column mixes texts and numbers, which makes both of them text columns: 2.5 and
            // -3 are turned into text by the writer, and "12.7" is parsed by the reader.
            var file = ConfigFixture.Open(ConfigFixture.Build(("C", """
                { "1": { "Number": "12.7", "Text": 2.5 }, "2": { "Number": 1.5, "Text": "x" }, "-3": { "Number": "-1.5", "Text": -3 } }
                """)));

            Assert.Equal(12, file.GetConfig<NumberAndText>("C", 1)!.Number);
            Assert.Equal("2.5", file.GetConfig<NumberAndText>("C", 1)!.Text);
            Assert.Equal(-1, file.GetConfig<NumberAndText>("C", -3)!.Number);
            Assert.Equal("-3", file.GetConfig<NumberAndText>("C", -3)!.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("{ \"Flag\": 1 }")] // a boolean field makes the row fail
    [InlineData("{ \"Small\": 300 }")] // out of a byte's range: refused, not wrapped
    [InlineData("{ \"Small\": \"x1\" }")] // a text that is no number
    [InlineData("{ \"Small\": [1] }")] // a list into a number
    [InlineData("{ \"Word\": [1] }")] // a list into a text
    [InlineData("{ \"Items\": { \"1\": 1 } }")] // a dictionary into a list
    public void Value_that_does_not_convert_fails_the_row(string row)
    {
        var file = ConfigFixture.Open(ConfigFixture.Build(("C", "{ \"1\": " + row + " }")));

        Assert.Null(file.GetConfig<Unconvertible>("C", 1));
    }

    [Fact]
    public void Stored_fields_the_record_lacks_are_read_past_and_a_failure_keeps_earlier_fields()
    {
        // Stored order matters here: Word can only be right if the nested list before it was
        // consumed in full, and Flag comes last so that its failure finds Word and Small already
        // set.
        var file = ConfigFixture.Open(ConfigFixture.Build(("C",
            """{ "1": { "Extra": [[1, 2], [3]], "Word": "kept", "More": { "a": "b" }, "Small": 7, "Flag": 0 } }""")));
        Assert.True(file.TryGetInfo("C", out var info));
        var record = new Unconvertible();

        // Called directly because GetConfig would hand back null and hide the partly filled
        // record.
        Assert.False(info.DeSerializeObject(file.Buffer, 1, record));

        Assert.Equal("kept", record.Word);
        Assert.Equal(7, record.Small);
        Assert.False(record.Flag);
    }

    public sealed class NumberAndText
    {
        public int Number;
        public string Text = string.Empty;
    }

    public sealed class Unconvertible
    {
        public bool Flag;
        public byte Small;
        public string Word = string.Empty;
        public List<int> Items = [];
    }
}
