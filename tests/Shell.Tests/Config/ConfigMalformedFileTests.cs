using System.Buffers.Binary;
using Assets.Script.Config;
using Shell.Tests.Logger;

namespace Shell.Tests.Config;

[Collection("Engine")]
public sealed class ConfigMalformedFileTests
{
    // One table "T" with one text field "S": rows 1 ("abc") and 2 ("de"). Layout: 9-byte header; row 1
    // at 9 (length 3, "abc"); row 2 at 14 (length 2, "de"); the descriptor at 18: name (2 + 1), field
    // count (2), row count (4), index (1, 9) (2, 14), then field "S": name (2 + 1), key (4), marker, code.
    private static byte[] TwoRows() =>
        ConfigFixture.Build(("T", """{ "1": { "S": "abc" }, "2": { "S": "de" } }"""));

    private const int Descriptor = 18;
    private const int RowCount = Descriptor + 5;
    private const int SecondOffset = Descriptor + 21;
    private const int Marker = Descriptor + 32;
    private const int Code = Marker + 2;

    [Fact]
    public void Fixture_layout_is_the_one_the_cases_below_edit()
    {
        var bytes = TwoRows();

        Assert.Equal(Code + 1, bytes.Length);
        Assert.Equal(new byte[] { 0x91, 0xC6, 0x82, 0x7B }, bytes[..4]);
        Assert.Equal(Descriptor, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(14, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(SecondOffset)));
        Assert.Equal(new byte[] { 0x32, 0x2B, FieldType.FieldTypeString }, bytes[Marker..]);
    }

    [Theory]
    [InlineData("bad magic", "bad magic 0x7B82C600")]
    [InlineData("header cut short", "shorter than the 9-byte header")]
    [InlineData("descriptor offset past the end", "descriptor offset 54 outside the file of 53 bytes")]
    [InlineData("descriptor cut short", "descriptor cut short")]
    [InlineData("bad type marker", "bad type marker 11059")]
    [InlineData("type code cut off", "type ends at offset 52")]
    [InlineData("row offset outside the row data", "row 2 at offset 1000 lies outside the row data")]
    [InlineData("row count past the file", "2147483647 rows do not fit the file")]
    public void Malformed_file_is_rejected_whole_with_its_reason_logged(string fault, string reason)
    {
        var bytes = TwoRows();
        switch (fault)
        {
            case "bad magic":
                bytes[0] = 0;
                break;
            case "header cut short":
                bytes = bytes[..6];
                break;
            case "descriptor offset past the end":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length + 1);
                break;
            case "descriptor cut short":
                bytes = bytes[..(Descriptor + 5)];
                break;
            case "bad type marker":
                bytes[Marker] = 0x33;
                break;
            case "type code cut off":
                bytes = bytes[..Code];
                break;
            case "row offset outside the row data":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(SecondOffset), 1000);
                break;
            case "row count past the file":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(RowCount), int.MaxValue);
                break;
        }
        using var capture = new LogCapture();
        var file = new SerializedConfigFile();

        Assert.False(file.Load("bad.dat", bytes));

        Assert.Empty(file.Infos);
        var line = Assert.Single(capture.LinesWith("Config file rejected:bad.dat"));
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("text length past the end")]
    [InlineData("null value")]
    public void Undecodable_row_gives_nothing_with_a_log_line(string fault)
    {
        var bytes = TwoRows();
        switch (fault)
        {
            case "text length past the end": // row 1 claims 32767 bytes; the file has 53
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(9), short.MaxValue);
                break;
            case "null value": // a Null value can never be decoded
                bytes[Code] = FieldType.FieldTypeNull;
                break;
        }
        using var capture = new LogCapture();
        var file = ConfigFixture.Open(bytes);

        Assert.Null(file.GetConfig<TextRecord>("T", 1));
        Assert.Null(ConfigFixture.Row(file, "T", 1));

        Assert.Single(capture.LinesWith("Config row undecodable, table:T id:1 file:memory.dat"));
    }

    [Fact]
    public void Collection_count_past_the_data_fails_before_anything_is_sized()
    {
        // Row 1 at offset 9 is a list of 65536 bytes, so its count is 32-bit; claim two billion instead.
        var values = string.Join(",", Enumerable.Repeat("1", 65536));
        var bytes = ConfigFixture.Build(("L", "{ \"1\": { \"V\": [" + values + "] } }"));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(9), 2_000_000_000);
        using var capture = new LogCapture();
        var file = ConfigFixture.Open(bytes);

        Assert.Null(ConfigFixture.Row(file, "L", 1));
        Assert.Null(file.GetConfig<ListRecord>("L", 1));

        Assert.Single(capture.LinesWith("Config row undecodable, table:L id:1"));
    }

    [Fact]
    public void Damage_stays_in_its_row_and_an_id_outside_the_index_is_plain_absence()
    {
        var bytes = TwoRows();
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(9), short.MaxValue);
        using var capture = new LogCapture();
        var file = ConfigFixture.Open(bytes);

        Assert.Equal("de", file.GetConfig<TextRecord>("T", 2)!.S);
        Assert.Null(file.GetConfig<TextRecord>("T", 3));
        Assert.Null(file.GetConfig<TextRecord>("Missing", 2));

        Assert.Empty(capture.LinesWith("Config row undecodable"));
    }

    [Fact]
    public void Short_stream_is_read_to_the_end_and_a_missing_tail_is_reported()
    {
        var bytes = TwoRows();
        var buffer = new ConfigByteBuffer([]);

        Assert.True(buffer.Read(new TrickleStream(bytes), bytes.Length));
        Assert.Equal(bytes.Length, buffer.Size);

        Assert.False(buffer.Read(new TrickleStream(bytes), bytes.Length + 10));
        Assert.Equal(bytes.Length, buffer.Size);

        Assert.False(buffer.Read(new TrickleStream(bytes), ConfigByteBuffer.MaxFileSize + 1));
        Assert.Equal(0, buffer.Size);
    }

    private sealed class TextRecord
    {
        public string S = string.Empty;
    }

    private sealed class ListRecord
    {
        public List<int> V = [];
    }

    /// <summary>Gives at most three bytes per read, as a network or pipe stream may.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 3));
    }
}
