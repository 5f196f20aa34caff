/*
 * Unpacks real archives through ZDataUnzip on a headless frame loop and checks the callbacks, the
 * log and the exact files left on disk. UnzipFolder supplies sources, archives and the unpack
 * folder, while UnzipRun runs frames until a completed callback arrives. Failure cases start from
 * a good archive that CorruptCopy damages at offsets worked out from its table. Most checks
 * compare snapshots of whole folders, so a stray temporary file or folder fails a test just as
 * wrong contents do.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Assets.Script.Unzip;
using Platform.Engine;
using Shell.Tests.Logger;

namespace Shell.Tests.Unzip;

/// <summary>
/// Classes that share this xUnit collection name don't run in parallel with each other, which
/// matters because the frame loop and main thread belong to the whole process.
/// </summary>
[Collection("Engine")]
public sealed class ZDataUnzipTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, as xUnit creates one instance per test. Its unpack folder doesn't
    /// exist until something writes to it.
    /// </summary>
    private readonly UnzipFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ArchivesUnpackIntoNestedFoldersAndReportOnlyOnTheMainThread()
    {
        // 3 MiB of random data, which LZMA can't shrink, keeps the worker busy over several
        // frames. The fixed seed makes each run the same.
        var noise = new byte[3 << 20];
        new Random(3).NextBytes(noise);
        _folder.Source("xx/first.dat", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("id,name,hp\n", 5000))));
        _folder.Source("xx/sub/deeper/noise.bin", noise);
        _folder.Source("empty.dat", []);
        // A name outside ASCII takes more bytes than characters, so it only survives if lengths in
        // the table count UTF-8 bytes.
        _folder.Source("名前.dat", [1, 2, 3]);
        var (first, _) = _folder.Pack("both_patch.a");
        var second = _folder.Archive("fight_patch.a");
        // Same contents under a second name, so the second unpack has to replace every file that
        // the first one has just written.
        File.Copy(first, second);
        // An older copy of one target, which the unpack replaces.
        UnzipFolder.Write(Path.Combine(_folder.Root, "xx", "first.dat"), Encoding.UTF8.GetBytes("old"));

        using var session = new HeadlessSession();
        var unzip = new ZDataUnzip(_folder.Root);
        var calls = new List<UnzipCall>();
        var secondCalls = new List<UnzipCall>();
        unzip.Decompress(first, ZDataUnzip.DataCompressTypeLzma, (completed, success, percent) =>
        {
            calls.Add(new UnzipCall(completed, success, percent, MainThread.IsMainThread));
            // As the boot does: the next archive starts from the completion callback.
            if (completed)
            {
                // Works only if the unpacker already counts as finished when it calls back with
                // completed set.
                unzip.Decompress(second, ZDataUnzip.DataCompressTypeLzma, (c, s, p) =>
                    secondCalls.Add(new UnzipCall(c, s, p, MainThread.IsMainThread)));
            }
        });
        // Waiting for the second run is enough, because it starts only from the first run's
        // completion.
        UnzipRun.Frames(session, () => secondCalls.Exists(c => c.Completed));

        foreach (var run in new[] { calls, secondCalls })
        {
            Assert.All(run, c => Assert.True(c.OnMainThread));
            Assert.Equal(new UnzipCall(true, true, 1f, true), run[^1]);
            // Completion must be reported once; a second report would start the next archive
            // again.
            Assert.Single(run, c => c.Completed);
            var progress = run.Where(c => !c.Completed).Select(c => c.Percent).ToList();
            Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
            // Comparing the list with its sorted copy proves that progress never goes backwards;
            // equal neighbours are allowed.
            Assert.Equal(progress.Order(), progress);
        }
        // The noise entry takes the worker long enough that frames in between report progress.
        Assert.Contains(calls, c => !c.Completed);
        Assert.False(unzip.IsRunning);

        // Equal snapshots mean the nested folders, the empty file and the replaced "old" target
        // are all right, and that no temporary file remains.
        Assert.Equal(UnzipFolder.Snapshot(_folder.Sources), UnzipFolder.Snapshot(_folder.Root));
        // Deleting the archive is the caller's decision.
        Assert.True(File.Exists(first));
    }

    /// <summary>
    /// Each case edits the bytes of the archive from CorruptCopy, whose entries are 0 xx/first.dat,
    /// 1 xx/sub/second.dat and 2 yy/third.dat. An LZMA properties byte is (pb * 5 + lp) * 9 + lc
    /// and at most 224, so 225 is the first bad value. 1 + 9 * 4 = 37 gives lc 1 and lp 4, whose
    /// sum of 5 is over the limit. Replacement names are 12 bytes long, like the one they
    /// overwrite.
    /// </summary>
    public static TheoryData<string, Action<byte[], ArchiveLayout>> CorruptArchives => new()
    {
        { "bad magic", (bytes, _) => bytes[0] = 0x39 },
        { "table offset outside the file", (bytes, a) => Int32At(bytes, 4, bytes.Length + 10) },
        { "entry count beyond the table", (bytes, a) => Int16At(bytes, a.TableOffset, 1000) },
        { "negative name length", (bytes, a) => Int16At(bytes, a.Records[0], -1) },
        { "name not UTF-8", (bytes, a) => bytes[a.Records[0] + 2] = 0xFF },
        { "parent segment", (bytes, a) => Name(bytes, a, "../first.dat") },
        { "backslash parent segments", (bytes, a) => Name(bytes, a, "xx\\..\\..\\aat") },
        { "absolute name", (bytes, a) => Name(bytes, a, "/x/first.dat") },
        { "drive name", (bytes, a) => Name(bytes, a, "C:/first.dat") },
        { "empty segment", (bytes, a) => Name(bytes, a, "xx//irst.dat") },
        { "current segment", (bytes, a) => Name(bytes, a, "xx/./rst.dat") },
        { "properties byte out of range", (bytes, a) => bytes[a.Entries[1].Offset] = 225 },
        { "lc + lp above 4", (bytes, a) => bytes[a.Entries[2].Offset] = 1 + 9 * 4 },
        // 100 MiB announced with a 128 MiB dictionary: the decoder would need more than it allows.
        { "dictionary too large", (bytes, a) => { Field(bytes, a, 2, 4, 100 << 20); Int32At(bytes, a.Entries[2].Offset + 1, 128 << 20); } },
        { "size far beyond the stream", (bytes, a) => Field(bytes, a, 2, 4, int.MaxValue) },
        { "negative size", (bytes, a) => Field(bytes, a, 1, 4, -5) },
        { "block beyond the file", (bytes, a) => Field(bytes, a, 2, 8, a.Entries[2].CompressedSize + 1_000_000) },
        { "block before the header ends", (bytes, a) => Field(bytes, a, 0, 0, 3) },
        { "LZMA stream cut short", (bytes, a) => Field(bytes, a, 2, 8, a.Entries[2].CompressedSize / 2) },
    };

    /// <summary>
    /// Runs once for each row above. Many rows damage only the second or third entry, so the
    /// untouched first target also shows that nothing is put in place before the whole archive has
    /// been accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptArchives))]
    public void CorruptArchivesFailCleanlyAndChangeNothing(string name, Action<byte[], ArchiveLayout> corrupt)
    {
        var archive = CorruptCopy(corrupt);
        // Taken after the damage and over the whole test folder, so it covers the sources, the
        // corrupt archive and the old target, and would show a file that escaped the unpack
        // folder.
        var before = UnzipFolder.Snapshot(_folder.Path);

        using var log = new LogCapture();
        using var session = new HeadlessSession();
        var calls = UnzipRun.Until(session, new ZDataUnzip(_folder.Root), archive);

        // A failed run also ends with completed set and a percentage of 1; only the success flag
        // tells it from a good one.
        Assert.Equal(new UnzipCall(true, false, 1f, true), calls[^1]);
        // The archive stays for the next boot, the old target is untouched, and no temporary file,
        // partial target or new folder is left anywhere in the test's folder.
        Assert.Equal(before, UnzipFolder.Snapshot(_folder.Path));
        Assert.Single(log.LinesWith("DataUnzip "), line => line.Contains("Failed:" + archive, StringComparison.Ordinal));
        // The name plays no part in the damage; it labels the row in the test results.
        Assert.False(string.IsNullOrEmpty(name));
    }

    /// <summary>
    /// The header is 8 bytes, the magic and the table offset. Length 6 cuts the offset in half and
    /// length 0 leaves an empty file.
    /// </summary>
    [Theory]
    [InlineData(6)] // shorter than the header
    [InlineData(0)]
    public void TruncatedHeadersFail(int length)
    {
        var archive = _folder.Archive("outer_patch.a");
        UnzipFolder.Write(archive, new byte[] { 0x38, 0xC5, 0x8B, 0x75, 8, 0, 0, 0 }.AsSpan(0, length).ToArray());

        using var session = new HeadlessSession();
        var calls = UnzipRun.Until(session, new ZDataUnzip(_folder.Root), archive);

        Assert.Equal(new UnzipCall(true, false, 1f, true), calls[^1]);
        // The unpack folder must not even be created when the header can't be read.
        Assert.False(Directory.Exists(_folder.Root));
    }

    [Fact]
    public void AFailedUnpackCanBeRetriedAndThenLeavesExactlyTheArchivesFiles()
    {
        // Halving the last entry's block makes the run fail late, after two entries that are fine.
        var archive = CorruptCopy((bytes, a) => Field(bytes, a, 2, 8, a.Entries[2].CompressedSize / 2));
        // A temporary file left by an interrupted earlier run.
        UnzipFolder.Write(Path.Combine(_folder.Root, "xx", "first.dat.tmp"), [9, 9]);
        using var session = new HeadlessSession();
        var unzip = new ZDataUnzip(_folder.Root);
        // The same unpacker object is used again below, so a failure must leave it ready for
        // another run.
        Assert.False(UnzipRun.Until(session, unzip, archive)[^1].Success);

        // The next boot finds the archive (here: a sound copy downloaded again) and tries again.
        Assert.Equal(archive, _folder.Pack("both_patch.a").Path);
        Assert.True(UnzipRun.Until(session, unzip, archive)[^1].Success);

        // The sources hold no "first.dat.tmp", so this also proves that the leftover temporary
        // file is gone after the good run.
        Assert.Equal(UnzipFolder.Snapshot(_folder.Sources), UnzipFolder.Snapshot(_folder.Root));
    }

    [Fact]
    public void AnEmptyArchiveSucceedsAtOnceAndAMissingOneIsReportedAsAFailure()
    {
        var empty = _folder.Archive("data.a");
        // A whole header followed by an entry count of 0, 10 bytes in all.
        UnzipFolder.Write(empty, [0x38, 0xC5, 0x8B, 0x75, 8, 0, 0, 0, 0, 0]);
        using var session = new HeadlessSession();
        var unzip = new ZDataUnzip(_folder.Root);

        // Compares the full list of callbacks: with nothing to unpack there is one completed call
        // and no progress before it. The missing archive below gives the same single call, with
        // success false.
        Assert.Equal([new UnzipCall(true, true, 1f, true)], UnzipRun.Until(session, unzip, empty));
        Assert.Equal([new UnzipCall(true, false, 1f, true)], UnzipRun.Until(session, unzip, _folder.Archive("run0.a")));
        // Snapshot returns an empty result for a missing folder too, so this holds whether or not
        // the folder was created.
        Assert.Empty(UnzipFolder.Snapshot(_folder.Root));
    }

    /// <summary>
    /// Uses LzmaInputStream directly, without the unpacker or a frame loop.
    /// </summary>
    [Fact]
    public void EntriesReportTheirRunningTotalAndCanBeUnpackedOneByName()
    {
        _folder.Source("a.dat", new byte[1000]);
        _folder.Source("b/c.dat", new byte[234]);
        var (archive, _) = _folder.Pack("both_patch.a");
        using var stream = new LzmaInputStream(archive);
        // The table has to be read first; the total and the entries come from it.
        Assert.True(stream.Read());
        // Unpacked sizes, 1000 + 234, not the sizes of the compressed blocks.
        Assert.Equal(1234, stream.TotalSize);
        var totals = new List<long>();
        Assert.True(stream.DecompressAll(_folder.Root, totals.Add));
        // The callback comes once per entry with the sum so far, not with the size of that entry:
        // 1000, then 1000 + 234.
        Assert.Equal([1000L, 1234L], totals);

        var single = Path.Combine(_folder.Path, "single");
        Assert.False(stream.Decompress(single, "missing.dat"));
        Assert.True(stream.Decompress(single, "b/c.dat"));
        // Only the named entry and its parent folder appear, so neither a.dat nor the failed
        // lookup left anything behind.
        Assert.Equal(["b", "b/c.dat"], UnzipFolder.Snapshot(single).Keys);
        // Position needs a current entry, and after these calls there is none, so reading it
        // throws.
        var error = Assert.Throws<InvalidOperationException>(() => stream.Position);
        Assert.Equal("Entry is null", error.Message);
    }

    [Theory]
    [InlineData("z/one.txt", true)]
    [InlineData("../evil.txt", false)]
    [InlineData("/abs.txt", false)]
    public void ZipArchivesGoThroughTheSameEntryPointAndTheSameNameChecks(string name, bool unpacks)
    {
        var archive = _folder.Archive("extra.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        // The block closes the archive before it is unpacked, because a zip's directory is written
        // on close. The inner writers are closed in turn as well, since create mode allows just
        // one open entry at a time.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            // A pure folder entry. "z/dir" is missing from the expected names below, so such
            // entries are skipped and create no folder.
            zip.CreateEntry("z/dir/");
            using (var writer = new StreamWriter(zip.CreateEntry("two.bin").Open()))
                writer.Write("two");
            using (var writer = new StreamWriter(zip.CreateEntry(name).Open()))
                writer.Write("one");
        }
        using var session = new HeadlessSession();
        var calls = UnzipRun.Until(session, new ZDataUnzip(_folder.Root), archive, ZDataUnzip.DataCompressTypeZip);

        Assert.Equal(new UnzipCall(true, unpacks, 1f, true), calls[^1]);
        // One bad name refuses the whole archive: two.bin comes before it and has a good name, yet
        // it must not appear either.
        var expected = unpacks ? new[] { "two.bin", "z", "z/one.txt" } : [];
        Assert.Equal(expected, UnzipFolder.Snapshot(_folder.Root).Keys);
        // "../evil.txt" taken from the unpack folder would land here, one level up and outside the
        // snapshot of Root.
        Assert.False(File.Exists(Path.Combine(_folder.Path, "evil.txt")));
    }

    /// <summary>Offsets of a packed archive's table: the table itself, each record, each entry.</summary>
    public sealed record ArchiveLayout(int TableOffset, int[] Records, List<LzmaEntry> Entries);

    // Packs three entries (the first named "xx/first.dat", 12 bytes, so names of that length can replace
    // it), puts an older copy of that target in the unpack folder, then corrupts the archive.
    private string CorruptCopy(Action<byte[], ArchiveLayout> corrupt)
    {
        _folder.Source("xx/first.dat", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("first,", 300))));
        _folder.Source("xx/sub/second.dat", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("second,", 300))));
        // 20,000 random bytes give the third entry a block of real length, so half of it can't
        // hold the whole stream.
        var noise = new byte[20_000];
        new Random(5).NextBytes(noise);
        _folder.Source("yy/third.dat", noise);
        var (archive, entries) = _folder.Pack("both_patch.a");
        UnzipFolder.Write(Path.Combine(_folder.Root, "xx", "first.dat"), Encoding.UTF8.GetBytes("old"));

        var bytes = File.ReadAllBytes(archive);
        var tableOffset = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        var records = new int[entries.Count];
        // Skips the 2-byte entry count. From there each record starts after the fixed part and the
        // name of the one before, counted in UTF-8 bytes.
        var position = tableOffset + 2;
        for (var i = 0; i < entries.Count; i++)
        {
            records[i] = position;
            position += LzmaInputStream.EntryRecordFixedSize + Encoding.UTF8.GetByteCount(entries[i].Name);
        }
        // The callback changes the array in place. Layout offsets come from the good archive, so
        // they stay right even when the damage hits the table itself.
        corrupt(bytes, new ArchiveLayout(tableOffset, records, entries));
        File.WriteAllBytes(archive, bytes);
        return archive;
    }

    /// <summary>
    /// Writes little-endian, as the archive stores its numbers, whatever the machine's own byte
    /// order.
    /// </summary>
    private static void Int32At(byte[] bytes, int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);

    private static void Int16At(byte[] bytes, int at, short value) => BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(at), value);

    // Field of entry `index`'s record after its name: 0 offset, 4 size, 8 block length.
    private static void Field(byte[] bytes, ArchiveLayout layout, int index, int field, int value) =>
        Int32At(bytes, layout.Records[index] + 2 + Encoding.UTF8.GetByteCount(layout.Entries[index].Name) + field, value);

    /// <summary>
    /// Overwrites the first entry's name, which begins after its 2-byte length. The new name must
    /// have the same byte count, or it would spill into the offset field or leave part of the old
    /// name, and the case would then fail for another reason than the name.
    /// </summary>
    private static void Name(byte[] bytes, ArchiveLayout layout, string name)
    {
        var encoded = Encoding.UTF8.GetBytes(name);
        Assert.Equal(Encoding.UTF8.GetByteCount(layout.Entries[0].Name), encoded.Length);
        encoded.CopyTo(bytes, layout.Records[0] + 2);
    }
}
