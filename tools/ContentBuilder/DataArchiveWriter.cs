using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Assets.Script.Unzip;
using Platform.Compression;
using Platform.IO;

namespace ContentBuilder;

/// <summary>
/// Writes data archives (".a") as the unpacker reads them: the header, one block per file (5 LZMA property
/// bytes, then the file packed by the system's liblzma), then the table of contents. The archive is
/// written under its name + ".tmp" and moved into place when complete.
/// </summary>
public static class DataArchiveWriter
{
    /// <summary>Files up to this size get the smallest power-of-two dictionary that holds them; larger ones the preset's.</summary>
    public const int SmallFileLimit = 8 << 20;

    /// <summary>
    /// The files below <paramref name="folder"/>, each named by its path relative to it with "/"
    /// separators, in ordinal order of the names.
    /// </summary>
    public static List<(string Name, string File)> CollectFolder(string folder)
    {
        var root = Path.GetFullPath(folder);
        var sources = new List<(string Name, string File)>();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            sources.Add((Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'), file));
        sources.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return sources;
    }

    /// <summary>
    /// Writes <paramref name="sources"/> (entry name, file to pack) into <paramref name="archivePath"/>, in
    /// the given order, and returns the table as written.
    /// </summary>
    /// <exception cref="InvalidDataException">A name the unpacker would refuse, a repeated name, or a size the format cannot hold.</exception>
    public static List<LzmaEntry> Write(string archivePath, IReadOnlyList<(string Name, string File)> sources, int preset = LzmaEncoder.DefaultPreset)
    {
        ArgumentException.ThrowIfNullOrEmpty(archivePath);
        ArgumentNullException.ThrowIfNull(sources);
        if (sources.Count > short.MaxValue)
            throw new InvalidDataException(sources.Count + " files, more than an archive holds (" + short.MaxValue + ")");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _) in sources)
        {
            var refusal = ContainedPath.CheckName(name);
            if (refusal != null)
                throw new InvalidDataException("entry name \"" + name + "\" refused: " + refusal);
            if (Encoding.UTF8.GetByteCount(name) > short.MaxValue)
                throw new InvalidDataException("entry name \"" + name + "\" longer than " + short.MaxValue + " bytes");
            if (!names.Add(name))
                throw new InvalidDataException("entry name \"" + name + "\" given twice");
        }

        var entries = new List<LzmaEntry>(sources.Count);
        AtomicFile.Write(archivePath, output =>
        {
            Span<byte> field = stackalloc byte[LzmaInputStream.HeaderSize];
            BinaryPrimitives.WriteUInt32LittleEndian(field, LzmaInputStream.Magic);
            BinaryPrimitives.WriteInt32LittleEndian(field[4..], 0);
            output.Write(field);
            foreach (var (name, file) in sources)
                entries.Add(WriteBlock(output, name, file, preset));
            var tableOffset = CheckedInt(output.Position, "table offset");
            WriteTable(output, entries);
            output.Position = 4;
            BinaryPrimitives.WriteInt32LittleEndian(field, tableOffset);
            output.Write(field[..4]);
        }, flushToDisk: true);
        return entries;
    }

    /// <summary>The dictionary size for a file of <paramref name="length"/> bytes; 0 keeps the preset's.</summary>
    public static uint DictionaryFor(long length) =>
        length > SmallFileLimit ? 0 : Math.Max(LzmaDecoderStream.MinDictionarySize, BitOperations.RoundUpToPowerOf2((uint)length));

    private static LzmaEntry WriteBlock(Stream output, string name, string file, int preset)
    {
        var offset = CheckedInt(output.Position, "offset of " + name);
        using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        var size = CheckedInt(input.Length, "size of " + name);
        var compressed = LzmaEncoder.Encode(input, output, preset, DictionaryFor(size));
        if (input.Position != size)
            throw new IOException(file + " changed while it was packed");
        return new LzmaEntry(name, offset, size, CheckedInt(compressed, "packed size of " + name));
    }

    private static void WriteTable(Stream output, List<LzmaEntry> entries)
    {
        Span<byte> field = stackalloc byte[LzmaInputStream.EntryRecordFixedSize];
        BinaryPrimitives.WriteInt16LittleEndian(field, (short)entries.Count);
        output.Write(field[..2]);
        foreach (var entry in entries)
        {
            var name = Encoding.UTF8.GetBytes(entry.Name);
            BinaryPrimitives.WriteInt16LittleEndian(field, (short)name.Length);
            output.Write(field[..2]);
            output.Write(name);
            BinaryPrimitives.WriteInt32LittleEndian(field, entry.Offset);
            BinaryPrimitives.WriteInt32LittleEndian(field[4..], entry.Size);
            BinaryPrimitives.WriteInt32LittleEndian(field[8..], entry.CompressedSize);
            output.Write(field[..12]);
        }
    }

    private static int CheckedInt(long value, string what) =>
        value <= int.MaxValue ? (int)value : throw new InvalidDataException(what + " is " + value + ", above the format's limit of " + int.MaxValue);
}
