using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Assets.Script.Unzip;
using Platform.Compression;

namespace Shell.Bench;

/// <summary>
/// A data archive of many small entries cut from the generated payload (sizes spread around the mean, all
/// "data/eNNNN.dat"), and beside it each entry's stream as its own ".lzma" file in the format the reference
/// tool reads (5 property bytes, an unknown size, the stream with its end marker). Both hold the very same
/// streams, so the archive unpack and the reference decode the same bytes into the same files.
/// </summary>
internal sealed class ManyEntryArchive
{
    public const string StreamExtension = ".lzma";

    private ManyEntryArchive(string archivePath, string streamFolder, long totalBytes, int entries)
    {
        ArchivePath = archivePath;
        StreamFolder = streamFolder;
        TotalBytes = totalBytes;
        Entries = entries;
    }

    public string ArchivePath { get; }

    /// <summary>Folder of the ".lzma" files, one per entry, named after the entry's file.</summary>
    public string StreamFolder { get; }

    public long TotalBytes { get; }

    public int Entries { get; }

    public static string EntryName(int index) => "data/e" + index.ToString("D4", CultureInfo.InvariantCulture) + ".dat";

    /// <summary>Writes <paramref name="entries"/> entries of <paramref name="totalBytes"/> bytes in all below <paramref name="folder"/>.</summary>
    public static ManyEntryArchive Create(string folder, int entries, long totalBytes)
    {
        Directory.CreateDirectory(folder);
        var payloadPath = Path.Combine(folder, "many-payload.dat");
        UnzipBenchmark.WritePayload(payloadPath, totalBytes);
        var payload = File.ReadAllBytes(payloadPath);
        File.Delete(payloadPath);

        // Sizes between a quarter and 1.75 times the mean, scaled to add up to the payload.
        var random = new Random(4000);
        var weights = new double[entries];
        for (var i = 0; i < entries; i++)
            weights[i] = 0.25 + 1.5 * random.NextDouble();
        var scale = totalBytes / weights.Sum();
        var sizes = weights.Select(w => (int)(w * scale)).ToArray();
        sizes[^1] += (int)(totalBytes - sizes.Sum(s => (long)s));

        var streamFolder = Path.Combine(folder, "streams");
        Directory.CreateDirectory(streamFolder);
        var archivePath = Path.Combine(folder, "outer_patch.a");
        var table = new List<(string Name, int Offset, int Size, int Compressed)>(entries);
        using (var archive = new FileStream(archivePath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20))
        {
            Span<byte> field = stackalloc byte[8];
            BinaryPrimitives.WriteUInt32LittleEndian(field, LzmaInputStream.Magic);
            archive.Write(field);
            var block = new MemoryStream();
            var offset = 0;
            for (var i = 0; i < entries; i++)
            {
                block.SetLength(0);
                var slice = new MemoryStream(payload, offset, sizes[i], writable: false);
                LzmaEncoder.Encode(slice, block, preset: 6, dictionarySize: DictionaryFor(sizes[i]));
                var bytes = block.GetBuffer().AsSpan(0, (int)block.Length);
                table.Add((EntryName(i), (int)archive.Position, sizes[i], bytes.Length));
                archive.Write(bytes);
                using (var stream = File.Create(Path.Combine(streamFolder, Path.GetFileName(EntryName(i)) + StreamExtension)))
                {
                    stream.Write(bytes[..LzmaProperties.Size]);
                    BinaryPrimitives.WriteUInt64LittleEndian(field, ulong.MaxValue);
                    stream.Write(field);
                    stream.Write(bytes[LzmaProperties.Size..]);
                }
                offset += sizes[i];
            }
            var tableOffset = (int)archive.Position;
            BinaryPrimitives.WriteInt16LittleEndian(field, (short)entries);
            archive.Write(field[..2]);
            foreach (var (name, entryOffset, size, compressed) in table)
            {
                var nameBytes = Encoding.UTF8.GetBytes(name);
                BinaryPrimitives.WriteInt16LittleEndian(field, (short)nameBytes.Length);
                archive.Write(field[..2]);
                archive.Write(nameBytes);
                BinaryPrimitives.WriteInt32LittleEndian(field, entryOffset);
                BinaryPrimitives.WriteInt32LittleEndian(field[4..], size);
                archive.Write(field);
                BinaryPrimitives.WriteInt32LittleEndian(field, compressed);
                archive.Write(field[..4]);
            }
            archive.Position = 4;
            BinaryPrimitives.WriteInt32LittleEndian(field, tableOffset);
            archive.Write(field[..4]);
        }
        return new ManyEntryArchive(archivePath, streamFolder, totalBytes, entries);
    }

    /// <summary>The reference: the tool decodes each stream into its own file in <paramref name="output"/>, then one sync.</summary>
    public void RunReference(string output)
    {
        Directory.CreateDirectory(output);
        UnzipBenchmark.Shell("for f in '" + StreamFolder + "'/*" + StreamExtension + "; do xz --format=lzma -dc \"$f\" > '" + output
            + "'/\"$(basename \"$f\" " + StreamExtension + ")\"; done; sync");
    }

    // The smallest power of two that holds the entry, as the content builder packs small files.
    private static uint DictionaryFor(int length) =>
        Math.Max(LzmaDecoderStream.MinDictionarySize, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, length)));
}
