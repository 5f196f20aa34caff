/*
 * Takes scripts through the archive and back: entries go into ScriptArchivePacker.Pack with the
 * scope's keys, and LuaCompressFile opens the resulting bytes from a memory or file buffer.
 * Reading has a fixed order, Decode first for the header and file table, then DecodeData by name
 * into a reusable ZFileData. The reader gets no keys as an argument but follows the app settings,
 * so a scope is set up before an archive is opened. The remaining tests cover refused names, key
 * lengths and the byte substitution in DDecoder.
 */
using System.Text;
using Assets.Script.AssetLoader;
using Assets.Script.Lua;
using ContentBuilder;

namespace Shell.Tests.AssetLoader;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// the app settings, RunData.LuaDecodeMessage and ZBufferUtil.DecodeTempBuffer are static.
/// </summary>
[Collection("Engine")]
public sealed class ScriptArchiveRoundTripTests
{
    [Fact]
    public void ScriptsComeBackByteForByte()
    {
        using var scope = new ArchiveTestScope();
        var large = new byte[ZBufferUtil.DecodeTempBufferSize + 1];
        new Random(7).NextBytes(large);
        var exact = new byte[ZBufferUtil.DecodeTempBufferSize];
        new Random(8).NextBytes(exact);
        // The entries cover a zero-length script, a non-ASCII name, bytes that are not valid
        // UTF-8, and sizes at and one byte above the shared buffer's length.
        var entries = new[]
        {
            new ScriptArchiveEntry("main", Encoding.UTF8.GetBytes("function GameStart() end")),
            new ScriptArchiveEntry("empty", Array.Empty<byte>()),
            new ScriptArchiveEntry("登录界面", Encoding.UTF8.GetBytes("-- 中文注释 ✓\nreturn 'é'")),
            new ScriptArchiveEntry("every_byte", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray()),
            new ScriptArchiveEntry("exact", exact),
            new ScriptArchiveEntry("large", large),
        };
        var archive = ScriptArchivePacker.Pack(entries, ArchiveTestScope.Keys);
        var path = Path.Combine(scope.Root, "run_package.dat");
        File.WriteAllBytes(path, archive);

        // From memory and from a file alike.
        foreach (IZBuffer buffer in new IZBuffer[] { new ZMemBuffer(archive, archive.Length), new ZFileBuffer(path) })
        {
            using var file = new LuaCompressFile(path, buffer);
            Assert.True(file.Decode(), RunData.LuaDecodeMessage);
            // Both sides are sorted, so the test does not depend on the order in which the file
            // table lists its names.
            Assert.Equal(entries.Select(e => e.Name).Order(), file.FileInfoTab.FileInfos.Keys.Order());
            var data = new ZFileData();
            foreach (var entry in entries)
            {
                Assert.True(file.DecodeData(entry.Name, data), entry.Name + ": " + RunData.LuaDecodeMessage);
                // Span is compared rather than Data, because Data can be the shared buffer, which
                // is longer than most of these scripts and still holds bytes of earlier ones past
                // the current size.
                Assert.Equal(entry.Data.ToArray(), data.Span.ToArray());
            }
            // Up to 1 MiB a script is decoded in the shared buffer; one byte more gets an array of its own.
            Assert.True(file.DecodeData("exact", data));
            Assert.Same(ZBufferUtil.DecodeTempBuffer, data.Data);
            Assert.True(file.DecodeData("large", data));
            Assert.NotSame(ZBufferUtil.DecodeTempBuffer, data.Data);
            Assert.Equal(large.Length, data.Data.Length);
            Assert.False(file.DecodeData("absent", data));
        }
    }

    [Fact]
    public void NextDecodeOverwritesTheSharedBuffer()
    {
        using var scope = new ArchiveTestScope();
        var archive = ArchiveTestScope.Pack(("first", "aaaa"), ("second", "bb"));
        using var file = new LuaCompressFile("run0.dat", new ZMemBuffer(archive, archive.Length));
        Assert.True(file.Decode());
        var data = new ZFileData();

        Assert.True(file.DecodeData("first", data));
        var firstBytes = data.Data;
        Assert.True(file.DecodeData("second", data));

        Assert.Same(firstBytes, data.Data);
        // "aaaa" filled the first four bytes and "bb" replaced just two of them, which leaves
        // "bbaa". A caller that needs a script after the next DecodeData must copy it first, and
        // must stop at Size, here 2.
        Assert.Equal("bbaa"u8.ToArray(), firstBytes[..4]);
        Assert.Equal(2, data.Size);
    }

    [Fact]
    public void EmptyArchiveOpensWithNoScripts()
    {
        using var scope = new ArchiveTestScope();
        var archive = ArchiveTestScope.Pack();
        using var file = new LuaCompressFile("run1.dat", new ZMemBuffer(archive, archive.Length));

        Assert.True(file.Decode(), RunData.LuaDecodeMessage);
        Assert.Equal(0, file.Header.FileCount);
        Assert.Empty(file.FileInfoTab.FileInfos);
    }

    [Fact]
    public void SameScriptsAndKeysWriteTheSameBytesAndOnlyThoseKeysOpenThem()
    {
        using var scope = new ArchiveTestScope();
        var entries = new[] { new ScriptArchiveEntry("main", "print(1)"u8.ToArray()) };
        var archive = ScriptArchivePacker.Pack(entries, ArchiveTestScope.Keys);
        // Pack has to be repeatable, so anything random it uses must not differ from one call to
        // the next.
        Assert.Equal(archive, ScriptArchivePacker.Pack(entries, ArchiveTestScope.Keys));
        // The plain text appears nowhere in the archive.
        Assert.Equal(-1, archive.AsSpan().IndexOf("print"u8));
        Assert.Equal(-1, archive.AsSpan().IndexOf("main"u8));

        // Only the project name changes, and it keeps its four characters, so the key lengths stay
        // valid and the refusal comes from the key's content.
        var other = new Dictionary<string, string>(ArchiveTestScope.BuildSettings)
        {
            [ScriptArchiveKeys.ProjectNameSetting] = "QA02",
        };
        // The settings are switched after packing and before the reader is made: the archive
        // carries the old keys while Decode works with the new ones.
        Platform.Engine.AppFacts.UseSettings(new Platform.Engine.AppSettings("1.0.0", "test.other", new Dictionary<string, string>(), other));
        using var file = new LuaCompressFile("run2.dat", new ZMemBuffer(archive, archive.Length));
        Assert.False(file.Decode());
        Assert.Equal("invalid file format", file.FailureReason);
    }

    [Theory]
    [InlineData("a/b", "bare module name")]
    [InlineData("a.b", "bare module name")]
    [InlineData("", "bare module name")]
    [InlineData("dup", "given twice")]
    public void WriterRefusesNamesTheLoaderCouldNotFind(string name, string reason)
    {
        var entries = new List<ScriptArchiveEntry> { new(name, "x"u8.ToArray()) };
        // "dup" is a valid name by itself; it takes this second entry to make the writer refuse
        // it. The other rows fail on the name alone.
        if (name == "dup")
            entries.Add(new ScriptArchiveEntry("dup", "y"u8.ToArray()));
        var error = Assert.Throws<ArgumentException>(() => ScriptArchiveWriter.Write(entries, ArchiveTestScope.Keys, new Random(1)));
        Assert.Contains(reason, error.Message);
        var tooLong = new ScriptArchiveEntry(new string('é', 129), "x"u8.ToArray()); // 258 UTF-8 bytes
        Assert.Throws<ArgumentException>(() => ScriptArchiveWriter.Write([tooLong], ArchiveTestScope.Keys, new Random(1)));
    }

    [Fact]
    public void KeyPiecesMustHaveTheirLengths()
    {
        var settings = new Dictionary<string, string>(ArchiveTestScope.BuildSettings)
        {
            [ScriptArchiveKeys.EncNameSetting] = "short",
        };
        Assert.Null(ScriptArchiveKeys.FromSettings(settings, out var error));
        Assert.Equal("script key setting \"script_key_name\" must be 21 characters", error);
        // The project name and the 21-character name piece add up here: "QA01-tst-" is 9
        // characters, and 9 + 21 = 30.
        Assert.Equal(30, ArchiveTestScope.Keys.Key1.Length);
        Assert.Equal(17, ArchiveTestScope.Keys.Key2.Length);
        Assert.Equal("QA01-tst-TestNameKey0123456789"u8.ToArray(), ArchiveTestScope.Keys.Key1);
        Assert.Equal("QA01-WORD-777sufx"u8.ToArray(), ArchiveTestScope.Keys.Key2);
    }

    [Fact]
    public void SubstitutionMatchesTheTableOnEveryPath()
    {
        var table = new byte[256];
        new Random(5).NextBytes(table);
        // Every byte value, in the vector steps, the 8-byte steps and the single-byte tail.
        var plain = Enumerable.Range(0, 64 * 9 + 8 + 5).Select(i => (byte)(i * 7 + i / 256)).ToArray();
        var expected = plain.Select(b => table[b]).ToArray();

        var fast = (byte[])plain.Clone();
        // Decode works in place, so each path gets its own clone and plain stays intact for both.
        DDecoder.Decode(fast, fast.Length, table);
        var scalar = (byte[])plain.Clone();
        DDecoder.DecodeScalar(scalar, 0, scalar.Length, table);

        Assert.Equal(expected, fast);
        Assert.Equal(expected, scalar);
    }
}
