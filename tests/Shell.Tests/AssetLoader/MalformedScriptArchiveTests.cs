using Assets.Script.AssetLoader;
using Assets.Script.Lua;

namespace Shell.Tests.AssetLoader;

[Collection("Engine")]
public sealed class MalformedScriptArchiveTests
{
    private const int Info = RawArchive.DefaultInfoOffset;
    private const int Length = RawArchive.DefaultLength;

    public static TheoryData<string, byte[]> Rejected => new()
    {
        // Header.
        { "invalid file format", RawArchive.Build(magic: 0xFEBECD2E) },
        { "invalid file count:10001", RawArchive.Build(fileCount: 10001) },
        { "invalid file count:-1", RawArchive.Build(fileCount: -1) },
        { "invalid file info offset:" + Length, RawArchive.Build(infoOffset: Length) },
        { "invalid file info offset:-4", RawArchive.Build(infoOffset: -4) },
        // Eight bytes: the header read itself fails.
        { "buffer size invalid:0+12>8", RawArchive.Build(length: 8) },
        { "buffer size invalid:0+12>0", [] },
        // Key table.
        { "file key invalid", RawArchive.Build(keyCount: 11) },
        { "file key invalid", RawArchive.Build(keyCount: -1) },
        { "file key invalid", RawArchive.Build(keySize: 65) },
        { "file key invalid", RawArchive.Build(keySize: -1) },
        // Cut inside the key bytes (header 12 + reserved, count, size 12 = 24; two of four key bytes). The
        // info offset points at the key table so that the header's own check passes.
        { "file key invalid", RawArchive.Build(infoOffset: 12, length: 26) },
        // Codec dictionaries.
        { "file codec invalid", RawArchive.Build(dictionaryCount: 11) },
        { "file codec invalid", RawArchive.Build(dictionaryKey: 1) },
        { "file codec invalid", RawArchive.Build(dictionaryKey: -1) },
        // The one key is empty: accepted in the table, but it cannot unmask the dictionary.
        { "file codec invalid", RawArchive.Build(keys: [[]]) },
        // Scripts listed but no dictionary to decode any of them.
        { "file codec invalid", RawArchive.Build(dictionaryCount: 0) },
        // Cut inside the dictionary bytes.
        { "file codec invalid", RawArchive.Build(infoOffset: 12, length: Info - 1) },
        // File info records.
        { "invalid buffer size:20", RawArchive.Build(recordSize: 20) },
        { "invalid buffer size:277", RawArchive.Build(recordSize: 277) },
        { "invalid key index:1", RawArchive.Build(recordKey: 1) },
        { "invalid key index:-1", RawArchive.Build(recordKey: -1) },
        // Second key empty: the name cannot be unmasked with it.
        { "invalid key index:1", RawArchive.Build(keys: [RawArchive.TableKey, []], recordKey: 1, dictionaryKey: 0) },
        // Name cut short: 24-byte record from the info offset, two name bytes missing (data "abc" too).
        { "buffer size invalid:" + (Info + 20) + "+4>" + (Info + 22), RawArchive.Build(length: Info + 22) },
        // Cut inside the fixed fields: the reads there give -1, so the record size check refuses it.
        { "invalid buffer size:-1", RawArchive.Build(length: Info + 2) },
        // 0xFF can never start UTF-8 text.
        { "invalid file name", RawArchive.Build(name: [0x6D, 0xFF]) },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void RefusesMalformedArchiveWithReasonAndLogLine(string reason, byte[] archive)
    {
        using var scope = new ArchiveTestScope();
        using var file = new LuaCompressFile("bad.dat", new ZMemBuffer(archive, archive.Length));

        Assert.False(file.Decode());

        Assert.Equal(reason, file.FailureReason);
        Assert.Equal(reason, RunData.LuaDecodeMessage);
        Assert.Single(scope.Log.LinesWith("Decode LuaFile Failed:bad.dat Reason:" + reason));
        var map = new Dictionary<string, ILuaXFile>();
        file.MapFileName(map);
        Assert.Empty(map);
    }

    [Fact]
    public void SameFaultFromAFileFailsTheSameWay()
    {
        using var scope = new ArchiveTestScope();
        var path = Path.Combine(scope.Root, "run0.dat");
        File.WriteAllBytes(path, RawArchive.Build(recordSize: 277));
        using var file = new LuaCompressFile(path, null);

        Assert.False(file.Decode());
        Assert.Equal("invalid buffer size:277", file.FailureReason);

        using var cut = new LuaCompressFile(path, new ZFileBuffer(path + ".missing"));
        Assert.False(cut.Decode());
        Assert.Single(scope.Log.LinesWith("FileBuffer Open:" + path + ".missing Exception:"));
    }

    [Theory]
    // The default layout, and the limits the format allows.
    [InlineData(null, 4)]
    [InlineData(1, 1)] // a 21-byte record
    [InlineData(256, 256)] // a 276-byte record
    public void AcceptsRecordSizesAtTheLimits(int? nameLength, int expected)
    {
        using var scope = new ArchiveTestScope();
        var name = nameLength is { } n ? Enumerable.Repeat((byte)'m', n).ToArray() : null;
        var archive = RawArchive.Build(name: name, crc: -1);
        using var file = new LuaCompressFile("ok.dat", new ZMemBuffer(archive, archive.Length));

        Assert.True(file.Decode(), RunData.LuaDecodeMessage);
        var data = new ZFileData();
        var moduleName = Assert.Single(file.FileInfoTab.FileInfos.Keys);
        Assert.Equal(expected, moduleName.Length);
        Assert.True(file.DecodeData(moduleName, data));
        Assert.Equal("abc"u8.ToArray(), data.Span.ToArray());
    }

    [Fact]
    public void KeySizesZeroAndSixtyFourAreAcceptedInTheTable()
    {
        using var scope = new ArchiveTestScope();
        // No scripts and no dictionaries: nothing is ever masked with the empty key. The info offset points
        // at the key table, where zero records read nothing.
        var archive = RawArchive.Build(fileCount: 0, keys: [[], new byte[64]], dictionaryCount: 0, infoOffset: 12);
        using var file = new LuaCompressFile("keys.dat", new ZMemBuffer(archive, archive.Length));

        Assert.True(file.Decode(), RunData.LuaDecodeMessage);
        Assert.Equal([0, 64], file.KeyTab.Keys.Select(k => k.Key.Length));
        Assert.Empty(file.FileInfoTab.FileInfos);
    }

    [Fact]
    public void MaskingWithAnEmptyKeyFails()
    {
        var bytes = new byte[] { 1, 2, 3 };
        Assert.False(XDecoder.Decode(bytes, 3, []));
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes);
        Assert.True(XDecoder.Decode(bytes, 3, [1]));
        Assert.Equal(new byte[] { 0, 3, 2 }, bytes);
    }

    [Fact]
    public void HeaderAcceptsTenThousandFiles()
    {
        using var scope = new ArchiveTestScope();
        var archive = RawArchive.Build(fileCount: 10000);
        var header = new ZFileHeader();

        Assert.True(header.Decode(new ZMemBuffer(archive, archive.Length)));
        Assert.Equal(10000, header.FileCount);
        // The records themselves run out, and the archive is refused as a whole.
        using var file = new LuaCompressFile("many.dat", new ZMemBuffer(archive, archive.Length));
        Assert.False(file.Decode());
    }

    [Theory]
    // Checked when the script is decoded, before anything is allocated for it.
    [InlineData(null, int.MaxValue)]
    [InlineData(null, -1)]
    [InlineData(-1, null)]
    [InlineData(int.MaxValue, null)]
    [InlineData(Length - 2, null)] // starts inside the archive, runs past its end
    public void ScriptOutsideTheArchiveFailsWhenDecoded(int? dataOffset, int? dataSize)
    {
        using var scope = new ArchiveTestScope();
        var archive = RawArchive.Build(dataOffset: dataOffset, dataSize: dataSize);
        using var file = new LuaCompressFile("range.dat", new ZMemBuffer(archive, archive.Length));
        Assert.True(file.Decode(), RunData.LuaDecodeMessage);
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(file.DecodeData("main", new ZFileData()));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
        Assert.StartsWith("invalid data range:", file.FailureReason);
        Assert.Single(scope.Log.LinesWith("Decode LuaFile Failed:range.dat File:main Reason:invalid data range:"));
    }

    [Fact]
    public void DuplicateNameKeepsTheFirstRecordAndLogs()
    {
        using var scope = new ArchiveTestScope();
        // Two records named "main": the first says "abc", the second "xyz".
        var first = RawArchive.Build(fileCount: 2);
        var info = RawArchive.DefaultInfoOffset;
        var record = first.AsSpan(info, 24).ToArray();
        var archive = first[..(info + 24)].Concat(record).Concat(first[(info + 24)..]).Concat("xyz"u8.ToArray().Select(b => (byte)(b ^ RawArchive.Substitution))).ToArray();
        // Data offsets: the first record's script moves 24 bytes on; the second's follows it.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(archive.AsSpan(info + 8), info + 48);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(archive.AsSpan(info + 24 + 8), info + 51);
        using var file = new LuaCompressFile("dup.dat", new ZMemBuffer(archive, archive.Length));

        Assert.True(file.Decode(), RunData.LuaDecodeMessage);
        var data = new ZFileData();
        Assert.True(file.DecodeData("main", data));
        Assert.Equal("abc"u8.ToArray(), data.Span.ToArray());
        Assert.Single(scope.Log.LinesWith("FileName:main Already Exists"));
    }

    [Fact]
    public void WithoutKeyPiecesNothingOpens()
    {
        using var scope = new ArchiveTestScope();
        var archive = RawArchive.Build();
        var empty = new Dictionary<string, string>();
        Platform.Engine.AppFacts.UseSettings(new Platform.Engine.AppSettings("1.0.0", "test.nokeys", empty, empty));
        using var file = new LuaCompressFile("nokeys.dat", new ZMemBuffer(archive, archive.Length));

        Assert.False(file.Decode());

        Assert.Equal("script archive keys not configured", file.FailureReason);
        Assert.Null(ZBufferUtil.EncName);
        // The line names the missing setting, never a value.
        Assert.Single(scope.Log.LinesWith("Script archive keys not configured: script key setting \"script_key_project\" is missing"));
    }
}
