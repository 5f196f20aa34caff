/*
 * Builds a lookup index of a bundle from its leading bytes. Both TryRead overloads take one path:
 * CheckHeader validates the fixed 16 bytes and yields the table length and entry count, then
 * ParseTable walks the table with a cursor that ReadName and the entry loop push forward. Only a
 * table that parses to its last byte reaches the private constructor; any refusal comes back as
 * null with a reason, which names the entry when one is at fault. CheckName is shared with the
 * writer, so both sides hold names to one rule.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Platform.Assets;
using Platform.IO;

namespace Platform.Bundles;

/// <summary>
/// The header and table of a bundle file, read and checked without touching any payload. Every length
/// read from the file is checked against the file's real length and the format's limits before anything
/// of that size is allocated; a bad file gives null and the reason, never an exception.
/// </summary>
public sealed class BundleTable
{
    /// <summary>
    /// Throws on bad bytes because Encoding.UTF8 would replace them with U+FFFD, and two different
    /// byte sequences could then turn into the same name.
    /// </summary>
    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    /// <summary>
    /// Shared by entries with a metadata length of 0, so their map is empty rather than null; in
    /// ParseTable a null map means failure.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> _noMetadata = new Dictionary<string, string>();

    /// <summary>
    /// Index into Entries of the earliest entry with each name, whatever its kind.
    /// </summary>
    private readonly Dictionary<string, int> _firstByName;
    /// <summary>
    /// Index into Entries for each pair; ParseTable refuses a repeated pair, so a lookup has one
    /// possible answer.
    /// </summary>
    private readonly Dictionary<(string, AssetKind), int> _byNameAndKind;

    /// <summary>
    /// Checks nothing itself. ParseTable is the only caller and must have validated the ranges and
    /// filled both maps with indexes into entries.
    /// </summary>
    private BundleTable(string bundleName, long fileLength, long dataStart, BundleEntry[] entries,
        Dictionary<string, int> firstByName, Dictionary<(string, AssetKind), int> byNameAndKind)
    {
        BundleName = bundleName;
        FileLength = fileLength;
        DataStart = dataStart;
        Entries = entries;
        _firstByName = firstByName;
        _byNameAndKind = byNameAndKind;
    }

    /// <summary>The bundle's own name, written by the builder.</summary>
    public string BundleName { get; }

    /// <summary>
    /// The length measured when the table was read. Each entry's offset plus length stays within
    /// it.
    /// </summary>
    public long FileLength { get; }

    /// <summary>Offset of the first byte after the table; payloads lie at or after it.</summary>
    public long DataStart { get; }

    /// <summary>Entries in table order.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>
    /// The entry of that name and kind; with no kind, the first entry of that name in table order. Names
    /// compare by ordinal.
    /// </summary>
    public BundleEntry? Find(string name, AssetKind? kind)
    {
        int index;
        // Either branch assigns index through its out argument, so it holds a real position once
        // the test has passed.
        if (kind == null ? !_firstByName.TryGetValue(name, out index) : !_byNameAndKind.TryGetValue((name, kind.Value), out index))
            return null;
        return Entries[index];
    }

    /// <summary>Reads the header and table of an open file.</summary>
    public static BundleTable? TryRead(SafeFileHandle file, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            var fileLength = RandomAccess.GetLength(file);
            Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
            // All 16 bytes must arrive, since CheckHeader reads fields at fixed positions up to
            // the last byte.
            if (fileLength < BundleFormat.HeaderLength || RandomAccess.Read(file, header, 0) != header.Length)
            {
                reason = "the file is " + fileLength + " bytes, shorter than the " + BundleFormat.HeaderLength + "-byte header";
                return null;
            }
            reason = CheckHeader(header, fileLength, out var tableLength, out var entryCount);
            if (reason != null)
                return null;
            // tableLength was checked against the file's length above.
            var table = new byte[tableLength];
            // The table fits the length measured above, so false here means that fewer bytes could
            // be read than were measured, for instance after the file was truncated in between.
            if (!ReadExactly(file, table, BundleFormat.HeaderLength))
            {
                reason = "the file ended inside the table";
                return null;
            }
            return ParseTable(table, entryCount, fileLength, out reason);
        }
        catch (IOException e)
        {
            reason = "the file could not be read: " + e.Message;
            return null;
        }
    }

    /// <summary>Reads the header and table of a whole bundle held in memory.</summary>
    public static BundleTable? TryRead(ReadOnlySpan<byte> file, out string? reason)
    {
        if (file.Length < BundleFormat.HeaderLength)
        {
            reason = "the file is " + file.Length + " bytes, shorter than the " + BundleFormat.HeaderLength + "-byte header";
            return null;
        }
        reason = CheckHeader(file[..BundleFormat.HeaderLength], file.Length, out var tableLength, out var entryCount);
        if (reason != null)
            return null;
        // CheckHeader has established that HeaderLength + tableLength is at most file.Length, so
        // this slice stays in range.
        return ParseTable(file.Slice(BundleFormat.HeaderLength, tableLength), entryCount, file.Length, out reason);
    }

    /// <summary>Reads exactly <paramref name="into"/>.Length bytes at <paramref name="offset"/>; false when the file is shorter.</summary>
    internal static bool ReadExactly(SafeFileHandle file, Span<byte> into, long offset)
    {
        // One read may deliver fewer bytes than asked for, so the span shrinks and the offset
        // grows by what arrived: if 6 of 10 bytes come from offset 100, the next read asks for 4
        // at 106. An empty span succeeds without reading.
        while (into.Length > 0)
        {
            var read = RandomAccess.Read(file, into, offset);
            if (read <= 0)
                return false;
            into = into[read..];
            offset += read;
        }
        return true;
    }

    /// <summary>
    /// Expects a full 16-byte header and a fileLength of at least 16, which both callers check
    /// first. Both out values stay 0 unless every test passes.
    /// </summary>
    private static string? CheckHeader(ReadOnlySpan<byte> header, long fileLength, out int tableLength, out int entryCount)
    {
        tableLength = entryCount = 0;
        if (!header[..4].SequenceEqual(BundleFormat.Magic))
            return "not a bundle (the file does not start with \"BNDL\")";
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version)
            return "format version " + version + " is not supported (this build reads version " + BundleFormat.Version + ")";
        if (BinaryPrimitives.ReadUInt16LittleEndian(header[6..]) != 0)
            return "the reserved header field is not 0";
        var table = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        // The unsigned value is compared as a long, so a huge length stays huge instead of turning
        // negative. A 100-byte file allows a table of at most 84 bytes.
        if (table > fileLength - BundleFormat.HeaderLength)
            return "the table length " + table + " runs past the end of the " + fileLength + "-byte file";
        if (table > BundleFormat.MaxTableLength)
            return "the table length " + table + " is above the limit of " + BundleFormat.MaxTableLength;
        if (count > BundleFormat.MaxEntries)
            return "the entry count " + count + " is above the limit of " + BundleFormat.MaxEntries;
        // The bundle name needs at least 2 bytes and every entry MinEntryLength.
        if (2 + (long)count * BundleFormat.MinEntryLength > table)
            return "the entry count " + count + " does not fit a table of " + table + " bytes";
        // The limits above make both values fit an int. The count test means that a 50-byte table
        // can declare two entries (2 + 2 * 24 = 50) but not three.
        tableLength = (int)table;
        entryCount = (int)count;
        return null;
    }

    /// <summary>
    /// The cursor "at" marks the next unread byte. Each fixed-size read is preceded by a test of
    /// the bytes left, so a short table ends in a reason rather than a slicing exception.
    /// </summary>
    private static BundleTable? ParseTable(ReadOnlySpan<byte> table, int entryCount, long fileLength, out string? reason)
    {
        var dataStart = BundleFormat.HeaderLength + (long)table.Length;
        var at = 0;
        var bundleName = ReadName(table, ref at, "the bundle name", out reason);
        if (bundleName == null)
            return null;

        // The count is in proportion to the table by now, so a tiny file cannot make these
        // allocations large.
        var entries = new BundleEntry[entryCount];
        var firstByName = new Dictionary<string, int>(entryCount, StringComparer.Ordinal);
        var byNameAndKind = new Dictionary<(string, AssetKind), int>(entryCount);
        for (var i = 0; i < entryCount; i++)
        {
            var what = "entry " + i;
            // Four bytes cover the kind, the reserved byte and the name's two-byte length.
            if (table.Length - at < 4)
            {
                reason = "the table ends inside " + what;
                return null;
            }
            // The cast accepts any byte. The kind is tested only after the name is read, so that
            // the message can quote the name.
            var kind = (AssetKind)table[at];
            var reserved = table[at + 1];
            at += 2;
            var name = ReadName(table, ref at, what + "'s name", out reason);
            if (name == null)
                return null;
            what = "entry " + i + " (\"" + name + "\")";
            if (!AssetKinds.IsDefined(kind))
            {
                reason = what + " has the unknown kind " + (int)kind;
                return null;
            }
            if (reserved != 0)
            {
                reason = what + " has a reserved byte that is not 0";
                return null;
            }
            // Twenty bytes hold the offset (8), the length (8) and the metadata length (4).
            if (table.Length - at < 20)
            {
                reason = "the table ends inside " + what;
                return null;
            }
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(table[at..]);
            var length = BinaryPrimitives.ReadUInt64LittleEndian(table[(at + 8)..]);
            var metadataLength = BinaryPrimitives.ReadUInt32LittleEndian(table[(at + 16)..]);
            at += 20;
            // Offset and length stay unsigned until they are checked; cast to long too early, a
            // value above long.MaxValue would be negative.
            if (offset < (ulong)dataStart)
            {
                reason = what + " starts at " + offset + ", inside the header or table";
                return null;
            }
            // Subtracting avoids offset + length, which could wrap around. The first test keeps
            // the subtraction itself from wrapping. In a 1000-byte file, offset 900 allows length
            // 100 but not 101, and offset 1000 allows only length 0.
            if (offset > (ulong)fileLength || length > (ulong)fileLength - offset)
            {
                reason = what + " (offset " + offset + ", length " + length + ") runs past the end of the " + fileLength + "-byte file";
                return null;
            }
            if (length > BundleFormat.MaxAssetLength)
            {
                reason = what + " is " + length + " bytes, above the limit of " + BundleFormat.MaxAssetLength;
                return null;
            }
            if (metadataLength > BundleFormat.MaxMetadataLength || metadataLength > table.Length - at)
            {
                reason = what + "'s metadata length " + metadataLength + " runs past the table or the limit of " + BundleFormat.MaxMetadataLength;
                return null;
            }
            // Zero bytes are not valid JSON, so an entry without metadata must bypass ReadMetadata
            // or it would be refused.
            var metadata = metadataLength == 0 ? _noMetadata : ReadMetadata(table.Slice(at, (int)metadataLength), what, out reason);
            if (metadata == null)
                return null;
            at += (int)metadataLength;
            if (!byNameAndKind.TryAdd((name, kind), i))
            {
                reason = what + " repeats the name of an earlier " + kind + " entry";
                return null;
            }
            // The result is ignored because sharing a name across kinds is allowed. With a Text
            // "a" at index 0 and a Mesh "a" at index 1, the name alone keeps leading to 0.
            firstByName.TryAdd(name, i);
            entries[i] = new BundleEntry(name, kind, (long)offset, (long)length, metadata);
        }
        // The entry count and the table length must agree exactly; a count that is too low would
        // otherwise hide the remaining entries.
        if (at != table.Length)
        {
            reason = (table.Length - at) + " unread bytes follow the last entry of the table";
            return null;
        }
        reason = null;
        return new BundleTable(bundleName, fileLength, dataStart, entries, firstByName, byNameAndKind);
    }

    /// <summary>
    /// Reads a two-byte length and that many UTF-8 bytes. The cursor stands after the name on
    /// success; after a failure it may have moved past the length, so callers must stop there.
    /// </summary>
    private static string? ReadName(ReadOnlySpan<byte> table, ref int at, string what, out string? reason)
    {
        reason = null;
        if (table.Length - at < 2)
        {
            reason = "the table ends inside " + what;
            return null;
        }
        var length = BinaryPrimitives.ReadUInt16LittleEndian(table[at..]);
        at += 2;
        if (length == 0)
        {
            reason = what + " is empty";
            return null;
        }
        if (length > BundleFormat.MaxNameLength || length > table.Length - at)
        {
            reason = what + " (" + length + " bytes) runs past the table or the limit of " + BundleFormat.MaxNameLength;
            return null;
        }
        string name;
        try
        {
            name = _strictUtf8.GetString(table.Slice(at, length));
        }
        catch (DecoderFallbackException)
        {
            reason = what + " is not valid UTF-8";
            return null;
        }
        at += length;
        // Length and emptiness were settled on the raw bytes, so what this call adds is the
        // refusal of control characters.
        reason = CheckName(name, what);
        return reason == null ? name : null;
    }

    /// <summary>Null when <paramref name="name"/> can name a bundle or an entry; otherwise the reason.</summary>
    internal static string? CheckName(string name, string what)
    {
        if (name.Length == 0)
            return what + " is empty";
        // Counts encoded bytes, not characters: 400 characters of three bytes each make 1200 and
        // are refused.
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameLength)
            return what + " is longer than " + BundleFormat.MaxNameLength + " bytes";
        foreach (var c in name)
        {
            if (char.IsControl(c))
                return what + " holds a control character";
        }
        return null;
    }

    private static IReadOnlyDictionary<string, string>? ReadMetadata(ReadOnlySpan<byte> json, string what, out string? reason)
    {
        reason = null;
        try
        {
            // Depth 2 lets a value such as {"a":{}} parse, so it gets the clearer "is not a
            // string" reason below; one more level fails in the parser.
            var options = new JsonReaderOptions { MaxDepth = 2 };
            var reader = new Utf8JsonReader(json, options);
            // Parses one value and leaves the reader just behind it, which makes BytesConsumed the
            // end of that value.
            using var document = JsonDocument.ParseValue(ref reader);
            var textError = JsonText.Check(json[..(int)reader.BytesConsumed], options);
            if (textError != null)
            {
                reason = what + "'s metadata: " + textError;
                return null;
            }
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = what + "'s metadata is not a JSON object";
                return null;
            }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    reason = what + "'s metadata value \"" + member.Name + "\" is not a string";
                    return null;
                }
                // If a member name comes up twice, the indexer keeps the later value, where Add
                // would throw an ArgumentException that the catch below does not cover.
                map[member.Name] = member.Value.GetString()!;
            }
            // Anything after the closing brace is refused, even a space or a newline.
            if (reader.BytesConsumed != json.Length)
            {
                reason = what + "'s metadata has bytes after its JSON object";
                return null;
            }
            return map;
        }
        // Text holding bad UTF-8 or a lone escaped surrogate parses, but throws InvalidOperationException when read.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            reason = what + "'s metadata is not valid JSON: " + e.Message;
            return null;
        }
    }
}
