/*
 * Checks the content builder's archive and inspect verbs, and the format reader behind them,
 * against real files in a temporary folder. One test packs and reads the table back, one gives the
 * reader a file that stops too soon, and one damages chosen entries of a sound archive. WriteJson
 * returns null for a good archive and a reason for a bad one, and the inspect verb turns that into
 * its exit code. The third test walks the table by hand, so it depends on the record layout.
 */
using System.Text.Json;
using ContentBuilder;

namespace Shell.Tests.Unzip;

/// <summary>
/// xUnit builds a new instance for each test, so each one packs into a folder of its own, which
/// Dispose deletes.
/// </summary>
public sealed class DataArchiveToolTests : IDisposable
{
    private readonly UnzipFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void TheArchiveVerbPacksAFolderAndInspectReadsTheTableBack()
    {
        // 100,000 bytes lie between 65,536 and 131,072, so the dictionary size expected below is
        // the upper one. The empty file checks that an entry of size 0 is still listed.
        _folder.Source("data/both_patch.dat", new byte[100_000]);
        _folder.Source("empty.dat", []);
        var archive = _folder.Archive("both_patch.a");

        Assert.Equal(ExitCodes.Ok, Program.Main(["archive", _folder.Sources, archive, "--preset", "2"]));

        var format = new DataArchiveFormat();
        Assert.True(format.Recognises(archive));
        using var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is parsed, since it holds back JSON
        // until it is flushed.
        using (var json = new Utf8JsonWriter(buffer))
            Assert.Null(format.WriteJson(archive, json));
        var root = JsonDocument.Parse(buffer.ToArray()).RootElement;
        Assert.Equal(100_000, root.GetProperty("totalSize").GetInt64());
        var entries = root.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(["data/both_patch.dat", "empty.dat"], entries.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal([100_000, 0], entries.Select(e => e.GetProperty("size").GetInt32()));
        var properties = entries[0].GetProperty("properties");
        // LZMA's usual defaults, read back from the entry's own properties, which shows that the
        // preset leaves them alone.
        Assert.Equal((3, 0, 2), (properties.GetProperty("lc").GetInt32(), properties.GetProperty("lp").GetInt32(), properties.GetProperty("pb").GetInt32()));
        // The smallest power of two that holds the file.
        Assert.Equal(131_072, properties.GetProperty("dictionarySize").GetInt64());
    }

    [Fact]
    public void InspectNamesWhatIsWrongWithABadArchive()
    {
        var archive = _folder.Archive("bad.a");
        // Four magic bytes, a table offset of 8 and an entry count of 1, all little-endian. The
        // file ends right after the count, so the announced record isn't there.
        UnzipFolder.Write(archive, [0x38, 0xC5, 0x8B, 0x75, 8, 0, 0, 0, 1, 0]);
        using var json = new Utf8JsonWriter(Stream.Null);
        Assert.Contains("ends early", new DataArchiveFormat().WriteJson(archive, json));
    }

    [Fact]
    public void InspectDecodesEveryEntryAndNamesEachOneTheGameWouldRefuse()
    {
        // Random bytes hardly compress, so halving the block length of such an entry is sure to
        // cut off data that the decoder needs.
        var noise = new byte[200_000];
        new Random(5).NextBytes(noise);
        _folder.Source("a.dat", noise);
        _folder.Source("b.dat", new byte[50_000]);
        _folder.Source("c.dat", noise[..100_000]);
        var (archive, entries) = _folder.Pack("both_patch.a");
        // Shows that the archive is sound before it is damaged, so the failures below can only
        // come from the edit.
        Assert.Equal(ExitCodes.Ok, Program.Main(["inspect", archive]));

        // Entries a and c keep a table that reads fine, but their blocks end half-way through the stream.
        var bytes = File.ReadAllBytes(archive);
        // The table's offset is stored at byte 4, and its first 2 bytes are the entry count, so
        // the first record begins 2 bytes in.
        var record = BitConverter.ToInt32(bytes, 4) + 2;
        foreach (var entry in entries)
        {
            var nameLength = BitConverter.ToInt16(bytes, record);
            // A record is a 2-byte name length, the name, the offset, the size and the block
            // length, 4 bytes each. For "a.dat" the block length is therefore at record + 2 + 5 +
            // 8 = record + 15, and the next record starts at record + 19.
            var compressedSizeAt = record + 2 + nameLength + 8;
            if (entry.Name != "b.dat")
                BitConverter.GetBytes(entry.CompressedSize / 2).CopyTo(bytes, compressedSizeAt);
            record = compressedSizeAt + 4;
        }
        File.WriteAllBytes(archive, bytes);

        using var json = new Utf8JsonWriter(Stream.Null);
        var reason = new DataArchiveFormat().WriteJson(archive, json);
        Assert.NotNull(reason);
        // A count of 2 shows that inspection goes on after the first bad entry; stopping at a.dat
        // would never reach c.dat.
        Assert.StartsWith("2 entries the game would refuse", reason);
        Assert.Contains("\"a.dat\"", reason);
        Assert.Contains("\"c.dat\"", reason);
        Assert.DoesNotContain("b.dat", reason);
        Assert.Equal(ExitCodes.Failure, Program.Main(["inspect", archive]));
    }
}
