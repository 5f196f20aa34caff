/*
 * Covers what ConfigWriter refuses, what it fills in and how it turns a folder of JSON files into
 * one config file. Failures come back as a false result with an error text, and the exact wording
 * is asserted because it must lead an editor of the tables to the table, row and field at fault.
 * Some limits are found while a table is added or its types are settled, others only when the
 * whole file is serialized.
 */
using Assets.Script.Config;
using Assets.Script.Lua;

namespace Shell.Tests.Config;

public sealed class ConfigWriterTests
{
    /// <summary>
    /// Elements are counted from 1, so in [1, [2]] the inner list is element 2. In the
    /// 9007199254740993 case, row 2 turns the column into a double, yet row 1 is named because its
    /// value is the one that would be rounded.
    /// </summary>
    [Theory]
    [InlineData("""{ "1": { "A": true } }""", "table T, row 1, field A: a boolean cannot be stored")]
    [InlineData("""{ "1": { "A": [1] }, "2": { "A": "x" } }""", "table T, row 2, field A: a text cannot join a field of type list<byte>")]
    [InlineData("""{ "1": { "A": [1, [2]] } }""", "table T, row 1, field A: element 2: a list cannot join a field of type byte")]
    [InlineData("""{ "1": { "A": 1 }, "2": { "B": 2 } }""", "table T, row 2, field B: the first row has no such field")]
    [InlineData("""{ "1": { "A": 9007199254740993 }, "2": { "A": 2.5 } }""", "table T, row 1, field A: the value 9007199254740993 is not exact in a double")]
    [InlineData("""{ "x": { "A": 1 } }""", "table T: row key x is not a 32-bit integer")]
    [InlineData("""{ "1": 5 }""", "table T, row 1: the row is not a map from field name to value")]
    [InlineData("""[1, 2]""", "table T: not a map from row id to row")]
    public void Value_that_cannot_be_stored_as_it_is_names_the_table_row_and_field(string json, string error)
    {
        Assert.Equal(error, ConfigFixture.BuildError("T", json));
    }

    [Fact]
    public void Text_longer_than_a_16_bit_length_is_refused()
    {
        // One past the limit: 32768 characters, each a single byte in UTF-8.
        var text = new string('x', short.MaxValue + 1);

        var error = ConfigFixture.BuildError("T", "{ \"4\": { \"A\": \"" + text + "\" } }");

        Assert.Equal("table T, row 4, field A: a text of more than 32767 UTF-8 bytes", error);
    }

    [Fact]
    public void Integers_beyond_single_precision_keep_their_value_and_missing_values_take_defaults()
    {
        // The first row must name every column, since a later row may omit fields but not add any.
        // 16777217 is 2^24 + 1, which a float would round; next to 2.5 it makes N a double column.
        var file = ConfigFixture.Open(ConfigFixture.Build(("T", """
            { "1": { "N": 16777217, "S": "a", "L": [1], "M": { "k": 1 } },
              "2": { "N": 2.5 },
              "3": { "S": "c" } }
            """)));

        Assert.Equal(16777217.0, ConfigFixture.Row(file, "T", 1)!["N"]);
        var missing = ConfigFixture.Row(file, "T", 2)!;
        Assert.Equal("", missing["S"]);
        Assert.Equal(new List<object>(), missing["L"]);
        Assert.Equal(new Dictionary<object, object>(), missing["M"]);
        Assert.Equal(0.0, ConfigFixture.Row(file, "T", 3)!["N"]);
    }

    [Fact]
    public void Folder_load_takes_json_files_in_name_order_except_excluded_and_empty_tables()
    {
        var folder = Directory.CreateTempSubdirectory("config-writer-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "Zeta.json"), """{ "1": { "A": 1 } }""");
            File.WriteAllText(Path.Combine(folder, "Alpha.json"), """{ "2": { "B": "b" } }""");
            File.WriteAllText(Path.Combine(folder, "Empty.json"), "{}");
            // The boolean would make the build fail, so success below proves that this table was
            // skipped and not merely left out of the result.
            File.WriteAllText(Path.Combine(folder, "DraftItems.json"), """{ "1": { "A": true } }""");
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a table");
            var target = Path.Combine(folder, "out.dat");

            Assert.True(ConfigWriter.Serialize(target, folder, ["Draft"], out var error), error);

            var file = ConfigFixture.Open(File.ReadAllBytes(target));
            // Zeta was created first, so this order comes from the names. Empty.json is dropped
            // without an error.
            Assert.Equal(["Alpha", "Zeta"], file.Infos.Keys);
            Assert.False(File.Exists(target + ".tmp"));

            // The closing brace is missing. The file is added only now because one broken table
            // fails the whole folder.
            File.WriteAllText(Path.Combine(folder, "Broken.json"), """{ "1": { "A": 1 }""");
            Assert.False(ConfigWriter.Serialize(target, folder, ["Draft"], out error));
            Assert.StartsWith(Path.Combine(folder, "Broken.json") + ": not valid JSON", error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void More_than_255_tables_are_refused()
    {
        var writer = new ConfigWriter();
        // Add accepts the 256th table; the limit is enforced in Serialize, so the count must be
        // checked there.
        for (var i = 0; i < 256; i++)
            Assert.True(writer.Add("T" + i, GenericJson.FromJson("""{ "1": { "A": 1 } }"""), out _));

        Assert.False(writer.Serialize(new ConfigByteBuffer(), out var error));
        Assert.Equal("256 tables; a file holds at most 255", error);
    }
}
