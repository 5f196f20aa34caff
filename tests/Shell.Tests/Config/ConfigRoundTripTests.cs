/*
 * Writes tables to the binary config format and reads them back in both forms the reader offers:
 * loosely typed rows for scripts (ConfigFixture.Row) and typed records (GetConfig). Most tests
 * share the EveryType table, whose column order fixes the field indexes used in the expectations
 * and in the field filter. The tests on dictionary keys and long lists drive ConfigWriter by hand
 * instead, with Add for each table and then Serialize into a buffer, because they need key types
 * or lengths that are awkward to spell as JSON.
 */
using Assets.Script.Config;

namespace Shell.Tests.Config;

public sealed class ConfigRoundTripTests
{
    // Every scalar type, lists of lists, dictionaries with integer and text keys, a dictionary of lists,
    // and a Float column whose second row is whole.
    private const string EveryType = """
        {
          "7": { "B": 200, "S": -300, "I": 100000, "L": 9007199254740993, "F": 2.5, "D": 0.1, "T": "héllo 你好",
                 "LI": [1, 2, 3], "LL": [[1], [2, 300]], "DI": { "1": "a", "2": "b" }, "DS": { "x": [1.5], "y": [] },
                 "N": 12 },
          "-3": { "B": 0, "S": 5, "I": -1, "L": -4, "F": 3, "D": -2, "T": "", "LI": [], "LL": [], "DI": {}, "DS": {},
                  "N": 13 }
        }
        """;

    [Fact]
    public void Every_field_type_and_nesting_survives_writer_and_reader_in_script_form()
    {
        var file = ConfigFixture.Open(ConfigFixture.Build(("Every", EveryType)));

        Assert.True(file.TryGetInfo("Every", out var info));
        // Each entry reads name:index=>type, with the narrowest type that holds both rows. S needs
        // short for -300, LL needs short elements because of 300, and N stays byte with 12 and 13.
        // An empty collection in the second row leaves the element type found in the first.
        Assert.Equal(
            ["B:0=>byte", "S:1=>short", "I:2=>int", "L:3=>long", "F:4=>float", "D:5=>double", "T:6=>string",
             "LI:7=>list<byte>", "LL:8=>list<list<short>>", "DI:9=>dictionary<byte,string>",
             "DS:10=>dictionary<string,list<float>>", "N:11=>byte"],
            info.Fields.Select(field => field.ToString()));
        // Ids come back in the order the rows were written, not sorted.
        Assert.Equal([7, -3], info.GetAllId());

        var first = ConfigFixture.Row(file, "Every", 7)!;
        // Script rows widen integers to long whatever their stored width, so a byte column also
        // yields 200L.
        Assert.Equal(200L, first["B"]);
        Assert.Equal(-300L, first["S"]);
        Assert.Equal(100000L, first["I"]);
        Assert.Equal(9007199254740993L, first["L"]); // exact in the file; scripts see it as a double
        Assert.Equal(2.5f, first["F"]);
        Assert.Equal(0.1, first["D"]);
        Assert.Equal("héllo 你好", first["T"]);
        Assert.Equal(new List<object> { 1L, 2L, 3L }, first["LI"]);
        Assert.Equal(new List<object> { new List<object> { 1L }, new List<object> { 2L, 300L } }, first["LL"]);
        // Integer keys are widened to long as the values are, so a lookup in the script form must
        // use 1L rather than 1.
        Assert.Equal(new Dictionary<object, object> { [1L] = "a", [2L] = "b" }, first["DI"]);
        Assert.Equal(new Dictionary<object, object> { ["x"] = new List<object> { 1.5f }, ["y"] = new List<object>() }, first["DS"]);

        var second = ConfigFixture.Row(file, "Every", -3)!;
        Assert.Equal(3L, second["F"]); // a whole Float reaches scripts as an integer
        // Unlike a whole Float, a whole Double stays floating point: -2 comes back as -2.0, not as
        // -2L.
        Assert.Equal(-2.0, second["D"]);
        Assert.Equal("", second["T"]);
        Assert.Equal(new List<object>(), second["LL"]);
        Assert.Equal(new Dictionary<object, object>(), second["DI"]);
    }

    [Fact]
    public void Every_field_type_and_nesting_survives_writer_and_reader_into_a_record()
    {
        var file = ConfigFixture.Open(ConfigFixture.Build(("Every", EveryType)));

        // The record's types need not match the stored ones: LI is stored as list<byte> and DI
        // with byte keys, yet both land in int here.
        var record = file.GetConfig<EveryTypeRecord>("Every", 7)!;

        Assert.Equal(200, record.B);
        Assert.Equal(-300, record.S);
        Assert.Equal(100000, record.I);
        Assert.Equal(9007199254740993L, record.L); // integer to integer never passes through a double
        Assert.Equal(2.5f, record.F);
        Assert.Equal(0.1, record.D);
        Assert.Equal("héllo 你好", record.T);
        Assert.Equal([1, 2, 3], record.LI);
        Assert.Equal([[1], [2, 300]], record.LL);
        Assert.Equal(new Dictionary<int, string> { [1] = "a", [2] = "b" }, record.DI);
        Assert.Equal([1.5f], record.DS["x"]);
        Assert.Empty(record.DS["y"]);
        Assert.Equal("12", record.NumberText); // a number into a text field takes its text form
        // No column has this name, so the field keeps its initial value and the row still
        // succeeds.
        Assert.Equal(0, record.Unstored);
    }

    [Fact]
    public void Long_and_float_dictionary_keys_become_text_keys_and_record_keys_of_their_own_type()
    {
        // Built from typed dictionaries so that the keys reach the writer as real long and double
        // values. 5,000,000,000 lies beyond 32 bits, which rules out an int key.
        var table = new Dictionary<int, object>
        {
            [1] = new Dictionary<string, object>
            {
                ["ByLong"] = new Dictionary<long, object> { [5_000_000_000] = 1L, [-7] = 2L },
                ["ByFloat"] = new Dictionary<double, object> { [2.5] = "half", [3.0] = "whole", [1.25] = "q" },
            },
        };
        var writer = new ConfigWriter();
        // The arguments are evaluated left to right, so the out value of Add is already set when
        // it is passed on as the failure message.
        Assert.True(writer.Add("Keys", table, out var error), error);
        var buffer = new ConfigByteBuffer();
        Assert.True(writer.Serialize(buffer, out error), error);
        var file = ConfigFixture.Open(buffer.ToArray());

        var row = ConfigFixture.Row(file, "Keys", 1)!;
        Assert.Equal(new Dictionary<object, object> { ["5000000000"] = 1L, ["-7"] = 2L }, row["ByLong"]);
        // 3.0 is classed as an integer, which makes the key type Float; the whole key reads as "3".
        Assert.Equal(new Dictionary<object, object> { ["2.5"] = "half", ["3"] = "whole", ["1.25"] = "q" }, row["ByFloat"]);

        var record = file.GetConfig<KeyRecord>("Keys", 1)!;
        Assert.Equal(new Dictionary<long, int> { [5_000_000_000] = 1, [-7] = 2 }, record.ByLong);
        // Float keys can fill a string-keyed dictionary, with the same text forms that scripts
        // see.
        Assert.Equal(new Dictionary<string, string> { ["2.5"] = "half", ["3"] = "whole", ["1.25"] = "q" }, record.ByFloat);
    }

    [Theory]
    [InlineData(255, 1)]
    [InlineData(256, 2)]
    [InlineData(40000, 2)] // above 32767: the 16-bit count is unsigned
    [InlineData(65535, 2)]
    [InlineData(65536, 3)]
    public void Long_lists_take_a_wider_count_and_decode_to_every_element(int length, byte countType)
    {
        // The remainder keeps every element within a byte, so only the list's length varies
        // between cases. It also puts 199 at index 199, the position checked below.
        var values = Enumerable.Range(0, length).Select(i => (object)(long)(i % 200)).ToList();
        var table = new Dictionary<int, object> { [1] = new Dictionary<string, object> { ["Values"] = values } };
        var writer = new ConfigWriter();
        Assert.True(writer.Add("Long", table, out var error), error);
        var buffer = new ConfigByteBuffer();
        Assert.True(writer.Serialize(buffer, out error), error);
        var file = ConfigFixture.Open(buffer.ToArray());

        Assert.True(file.TryGetInfo("Long", out var info));
        // The expected number is a code, not a width in bytes: 1, 2 and 3 stand for a byte, short
        // and int count, so 65536 elements give 3.
        Assert.Equal(countType, info.Fields[0].Type!.CountType);
        var decoded = (List<object>)ConfigFixture.Row(file, "Long", 1)!["Values"];
        Assert.Equal(length, decoded.Count);
        Assert.Equal(199L, decoded[199]);
        // The record path decodes the count separately from the script form above, so its length
        // is checked as well.
        Assert.Equal(length, file.GetConfig<ListRecord>("Long", 1)!.Values.Count);
    }

    [Fact]
    public void Field_filter_decodes_only_the_selected_fields_and_keeps_the_rest_aligned()
    {
        var file = ConfigFixture.Open(ConfigFixture.Build(("Every", EveryType)));

        // Only the third field (I) and a field after two collections (DS).
        var selected = new bool[12];
        selected[2] = true;
        selected[10] = true;
        var row = ConfigFixture.Row(file, "Every", 7, selected)!;

        Assert.Equal(["I", "DS"], row.Keys);
        Assert.Equal(100000L, row["I"]);
        Assert.Equal(new List<object> { 1.5f }, ((Dictionary<object, object>)row["DS"])["x"]);
    }

    /// <summary>
    /// Holds T apart from the other fields, so that the record test also covers filling a field
    /// declared in a base class.
    /// </summary>
    public class RecordBase
    {
        public string T = string.Empty;
    }

    /// <summary>
    /// Field names must equal the column names of EveryType, since that is how stored values find
    /// their target. Several types are wider than the stored ones on purpose.
    /// </summary>
    public sealed class EveryTypeRecord : RecordBase
    {
        public byte B;
        public short S;
        public int I;
        public long L;
        public float F;
        public double D;
        public List<int> LI = [];
        public List<List<int>> LL = [];
        public Dictionary<int, string> DI = new();
        public Dictionary<string, List<float>> DS = new();
        public int Unstored;

        // Stored fields reach non-public fields too.
        private string N = string.Empty;

        /// <summary>
        /// Exposes the private N, which the reader fills from a byte column: 12 arrives as "12".
        /// </summary>
        public string NumberText => N;
    }

    public sealed class KeyRecord
    {
        public Dictionary<long, int> ByLong = new();
        public Dictionary<string, string> ByFloat = new();
    }

    public sealed class ListRecord
    {
        public List<int> Values = [];
    }
}
