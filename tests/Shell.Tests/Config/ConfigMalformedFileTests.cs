/*
 * Damages small, valid config files byte by byte and checks how far the harm spreads. Faults in
 * the header or descriptors make Load refuse the whole file with one logged reason. Faults in row
 * data let the file load, and only the damaged row fails when it is read. Most cases edit the
 * two-row file from TwoRows at the offsets held in the constants, which the first test ties to the
 * bytes the writer really produces. The last test covers reading from a stream that delivers
 * little at a time.
 */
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

    /// <summary>
    /// Header 9 bytes, plus row 1 (2 + 3) and row 2 (2 + 2), gives 18.
    /// </summary>
    private const int Descriptor = 18;
    private const int RowCount = Descriptor + 5;
    /// <summary>
    /// Past the name (3), field count (2), row count (4) and the first id (4): 18 + 13 = 31. The
    /// second offset lies one 8-byte index entry further, at 39.
    /// </summary>
    private const int FirstOffset = Descriptor + 13;
    private const int SecondOffset = Descriptor + 21;
    /// <summary>
    /// The index ends at 43; the field's name (3) and key (4) bring the marker to 50, and its two
    /// bytes put the code at 52, the last byte of the file.
    /// </summary>
    private const int Marker = Descriptor + 32;
    private const int Code = Marker + 2;

    [Fact]
    public void Fixture_layout_is_the_one_the_cases_below_edit()
    {
        // If the writer's layout changes, this fails first and explains why the edits in the other
        // tests no longer hit the intended bytes.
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
    [InlineData("row count past the file", "2147483647 rows do not fit the file")]
    public void Malformed_file_is_rejected_whole_with_its_reason_logged(string fault, string reason)
    {
        var bytes = TwoRows();
        switch (fault)
        {
            case "bad magic":
                // The magic is read little-endian, so clearing its first byte changes the lowest
                // byte of the number: 0x7B82C600.
                bytes[0] = 0;
                break;
            case "header cut short":
                bytes = bytes[..6];
                break;
            case "descriptor offset past the end":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length + 1);
                break;
            case "descriptor cut short":
                // Keeps the name and field count but ends just where the row count should begin.
                bytes = bytes[..(Descriptor + 5)];
                break;
            case "bad type marker":
                // The marker bytes become 33 2B, read as 0x2B33, which is the 11059 in the
                // expected reason.
                bytes[Marker] = 0x33;
                break;
            case "type code cut off":
                bytes = bytes[..Code];
                break;
            case "row count past the file":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(RowCount), int.MaxValue);
                break;
        }
        using var capture = new LogCapture();
        var file = new SerializedConfigFile();

        Assert.False(file.Load("bad.dat", bytes));

        // No table may remain from a refused file, even when the fault is at the end of its last
        // descriptor.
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
                // The code belongs to the field and not to a row, so this breaks S for both rows,
                // yet the file still opens.
                bytes[Code] = FieldType.FieldTypeNull;
                break;
        }
        using var capture = new LogCapture();
        var file = ConfigFixture.Open(bytes);

        Assert.Null(file.GetConfig<TextRecord>("T", 1));
        Assert.Null(ConfigFixture.Row(file, "T", 1));

        // The row is read in two ways above, but only one line may be logged.
        Assert.Single(capture.LinesWith("Config row undecodable, table:T id:1 file:memory.dat"));
    }

    [Theory]
    [InlineData(1000, "its offset 1000 lies past the end of the file (53 bytes)")]
    [InlineData(4, "its offset 4 lies in the file header")]
    [InlineData(Descriptor + 3, "its offset 21 lies in the table descriptors (18 to 53)")]
    [InlineData(-1, "a value does not decode")] // row 2 at 14 claims 4 bytes of text: 2 of them are the descriptor's
    public void A_row_outside_the_row_data_fails_alone_and_the_table_loads(int secondOffset, string reason)
    {
        var bytes = TwoRows();
        if (secondOffset >= 0)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(SecondOffset), secondOffset);
        else
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(14), 4);
        using var capture = new LogCapture();
        var file = new SerializedConfigFile();

        Assert.True(file.Load("memory.dat", bytes));

        // Row 1 is read from the same file to show that the bad entry harms only its own row.
        Assert.Equal("abc", file.GetConfig<TextRecord>("T", 1)!.S);
        Assert.Null(file.GetConfig<TextRecord>("T", 2));
        Assert.Null(ConfigFixture.Row(file, "T", 2));
        var line = Assert.Single(capture.LinesWith("Config row undecodable, table:T id:2 file:memory.dat reason:"));
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Rows_stored_after_the_descriptors_are_rows_like_any_other()
    {
        // The same table with its 9 bytes of rows moved behind its descriptor: header, descriptor at 9, rows at 44.
        const int header = ConfigFileFormat.HeaderSize;
        var bytes = TwoRows();
        var descriptor = bytes[Descriptor..];
        var moved = new byte[bytes.Length];
        // The copied header still holds the old descriptor offset 18, which is replaced below.
        bytes.AsSpan(0, header).CopyTo(moved);
        descriptor.CopyTo(moved.AsSpan(header));
        bytes.AsSpan(header, Descriptor - header).CopyTo(moved.AsSpan(header + descriptor.Length));
        // The descriptor moved 9 bytes toward the start, the rows 35 bytes toward the end.
        BinaryPrimitives.WriteInt32LittleEndian(moved.AsSpan(4), header);
        // The index keeps its place within the descriptor, so this entry is now at 13 + 9 = 22.
        // The rows start at 9 + 35 = 44 and 14 + 35 = 49.
        BinaryPrimitives.WriteInt32LittleEndian(moved.AsSpan(FirstOffset - Descriptor + header), 9 + descriptor.Length);
        BinaryPrimitives.WriteInt32LittleEndian(moved.AsSpan(SecondOffset - Descriptor + header), 14 + descriptor.Length);
        using var capture = new LogCapture();
        var file = ConfigFixture.Open(moved);

        Assert.Equal("abc", file.GetConfig<TextRecord>("T", 1)!.S);
        Assert.Equal("de", file.GetConfig<TextRecord>("T", 2)!.S);
        Assert.Empty(capture.LinesWith("Config row undecodable"));
    }

    [Fact]
    public void Collection_count_past_the_data_fails_before_anything_is_sized()
    {
        // Row 1 at offset 9 is a list of 65536 bytes, so its count is 32-bit; claim two billion instead.
        var values = string.Join(",", Enumerable.Repeat("1", 65536));
        var bytes = ConfigFixture.Build(("L", "{ \"1\": { \"V\": [" + values + "] } }"));
        // As a List<int>, two billion items would need about 8 GB, so the count must be checked
        // against the bytes left before any memory is reserved.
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

        // Row 1 is damaged but never read, and rows are decoded only on request, so nothing is
        // logged. Absent ids and tables are not errors either.
        Assert.Empty(capture.LinesWith("Config row undecodable"));
    }

    [Fact]
    public void Short_stream_is_read_to_the_end_and_a_missing_tail_is_reported()
    {
        var bytes = TwoRows();
        var buffer = new ConfigByteBuffer([]);

        // At three bytes per read, the 53 bytes take 18 reads, so a single read call would come up
        // short.
        Assert.True(buffer.Read(new TrickleStream(bytes), bytes.Length));
        Assert.Equal(bytes.Length, buffer.Size);

        Assert.False(buffer.Read(new TrickleStream(bytes), bytes.Length + 10));
        // After a failed read, Size tells how much did arrive: 53 of the 63 bytes asked for.
        Assert.Equal(bytes.Length, buffer.Size);

        // A length over the limit is refused outright, and the size from the previous read does
        // not linger.
        Assert.False(buffer.Read(new TrickleStream(bytes), ConfigByteBuffer.MaxFileSize + 1));
        Assert.Equal(0, buffer.Size);
    }

    private sealed class TextRecord
    {
        /// <summary>
        /// Filled by name, so it must be spelled like the field in the JSON source.
        /// </summary>
        public string S = string.Empty;
    }

    private sealed class ListRecord
    {
        public List<int> V = [];
    }

    /// <summary>Gives at most three bytes per read, as a network or pipe stream may.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Overriding this overload is enough: in a class derived from MemoryStream, the span-based
        /// Read ends up here too.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 3));
    }
}
