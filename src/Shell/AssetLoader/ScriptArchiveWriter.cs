using System.Buffers.Binary;
using System.Text;

namespace Assets.Script.AssetLoader;

/// <summary>
/// Writes encoded script archives in the layout the reader opens (the build pipeline's side of the format):
/// header masked with key 2, key table masked with key 1, codec dictionaries masked with table keys, info
/// records with names masked with table keys, then the scripts substituted through the dictionary that
/// their name hash picks. The per-archive keys and dictionaries come from the given random source, so a
/// seeded source writes the same bytes for the same scripts.
/// </summary>
public static class ScriptArchiveWriter
{
    /// <summary>Keys in each archive's table; each 16 to <see cref="ZBufferUtil.MaxKeySize"/> bytes, never empty.</summary>
    public const int TableKeyCount = 4;

    public const int MinTableKeySize = 16;

    /// <summary>Codec dictionaries in each archive.</summary>
    public const int DictionaryCount = 4;

    /// <summary>Written in the crc field, which no reader verifies.</summary>
    public const int UncheckedCrc = 0;

    // Reserved integer, key count.
    private const int KeyTableFixedSize = 8;

    private static readonly UTF8Encoding NameEncoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The archive's bytes. Names must be unique, 1 to <see cref="ZBufferUtil.MaxFileNameSize"/> bytes of
    /// UTF-8 text without "/", "\" or "."; at most <see cref="ZBufferUtil.MaxFileCount"/> entries.
    /// </summary>
    /// <exception cref="ArgumentException">An entry or the whole archive breaks the format's limits.</exception>
    public static byte[] Write(IReadOnlyList<ScriptArchiveEntry> entries, ScriptArchiveKeys keys, Random random)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(random);
        if (entries.Count > ZBufferUtil.MaxFileCount)
            throw new ArgumentException("an archive holds at most " + ZBufferUtil.MaxFileCount + " scripts", nameof(entries));

        var names = EncodeNames(entries);
        var tableKeys = new byte[TableKeyCount][];
        for (var i = 0; i < tableKeys.Length; i++)
        {
            tableKeys[i] = new byte[random.Next(MinTableKeySize, ZBufferUtil.MaxKeySize + 1)];
            random.NextBytes(tableKeys[i]);
        }
        var permutations = new byte[DictionaryCount][];
        for (var i = 0; i < permutations.Length; i++)
            permutations[i] = Permutation(random);
        var dictionaryKeys = new int[DictionaryCount];
        for (var i = 0; i < dictionaryKeys.Length; i++)
            dictionaryKeys[i] = random.Next(TableKeyCount);
        var nameKeys = new int[entries.Count];
        for (var i = 0; i < nameKeys.Length; i++)
            nameKeys[i] = random.Next(TableKeyCount);

        long keyTableSize = KeyTableFixedSize;
        foreach (var key in tableKeys)
            keyTableSize += 4 + key.Length;
        long dictionaryTableSize = 4 + (long)DictionaryCount * (4 + ZBufferUtil.CodecDicSize);
        long infoOffset = ZBufferUtil.ZfileHeaderSize + keyTableSize + dictionaryTableSize;
        var infoSize = 0L;
        foreach (var name in names)
            infoSize += ZBufferUtil.FileInfoFixedSize + name.Length;
        var total = infoOffset + infoSize;
        foreach (var entry in entries)
            total += entry.Data.Length;
        if (total > int.MaxValue)
            throw new ArgumentException("the archive would exceed " + int.MaxValue + " bytes", nameof(entries));

        var archive = new byte[total];
        var position = 0;

        // An empty info table has no bytes of its own, and its offset must still lie inside the archive:
        // point it at the key table, where reading zero records reads nothing.
        var headerInfoOffset = entries.Count == 0 ? ZBufferUtil.ZfileHeaderSize : (int)infoOffset;
        WriteInt(archive, ref position, unchecked((int)ZBufferUtil.ZfileMagicData));
        WriteInt(archive, ref position, entries.Count);
        WriteInt(archive, ref position, headerInfoOffset);
        Mask(archive.AsSpan(0, ZBufferUtil.ZfileHeaderSize), keys.Key2);

        WriteInt(archive, ref position, 0); // reserved
        WriteInt(archive, ref position, tableKeys.Length);
        foreach (var key in tableKeys)
        {
            WriteInt(archive, ref position, key.Length);
            key.CopyTo(archive, position);
            Mask(archive.AsSpan(position, key.Length), keys.Key1);
            position += key.Length;
        }

        WriteInt(archive, ref position, DictionaryCount);
        for (var i = 0; i < DictionaryCount; i++)
        {
            WriteInt(archive, ref position, dictionaryKeys[i]);
            permutations[i].CopyTo(archive, position);
            Mask(archive.AsSpan(position, ZBufferUtil.CodecDicSize), tableKeys[dictionaryKeys[i]]);
            position += ZBufferUtil.CodecDicSize;
        }

        var dataOffset = (int)(infoOffset + infoSize);
        for (var i = 0; i < entries.Count; i++)
        {
            WriteInt(archive, ref position, ZBufferUtil.FileInfoFixedSize + names[i].Length);
            WriteInt(archive, ref position, nameKeys[i]);
            WriteInt(archive, ref position, dataOffset);
            WriteInt(archive, ref position, UncheckedCrc);
            WriteInt(archive, ref position, entries[i].Data.Length);
            names[i].CopyTo(archive, position);
            Mask(archive.AsSpan(position, names[i].Length), tableKeys[nameKeys[i]]);
            position += names[i].Length;
            dataOffset += entries[i].Data.Length;
        }

        foreach (var entry in entries)
        {
            var permutation = permutations[ZBufferUtil.HashCode(entry.Name) % DictionaryCount];
            var target = archive.AsSpan(position, entry.Data.Length);
            var source = entry.Data.Span;
            for (var i = 0; i < source.Length; i++)
                target[i] = permutation[source[i]];
            position += entry.Data.Length;
        }
        return archive;
    }

    private static byte[][] EncodeNames(IReadOnlyList<ScriptArchiveEntry> entries)
    {
        var names = new byte[entries.Count][];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var name = entries[i].Name;
            if (string.IsNullOrEmpty(name) || name.AsSpan().IndexOfAny('/', '\\', '.') >= 0)
                throw new ArgumentException("script name \"" + name + "\" must be a bare module name", nameof(entries));
            if (!seen.Add(name))
                throw new ArgumentException("script name \"" + name + "\" given twice", nameof(entries));
            byte[] bytes;
            try
            {
                bytes = NameEncoding.GetBytes(name);
            }
            catch (EncoderFallbackException)
            {
                throw new ArgumentException("script name \"" + name + "\" is not valid text", nameof(entries));
            }
            if (bytes.Length > ZBufferUtil.MaxFileNameSize)
                throw new ArgumentException("script name \"" + name + "\" is longer than " + ZBufferUtil.MaxFileNameSize + " bytes", nameof(entries));
            names[i] = bytes;
        }
        return names;
    }

    // A random byte permutation (plain byte b is written as P[b]), Fisher-Yates.
    private static byte[] Permutation(Random random)
    {
        var permutation = new byte[ZBufferUtil.CodecDicSize];
        for (var i = 0; i < permutation.Length; i++)
            permutation[i] = (byte)i;
        for (var i = permutation.Length - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (permutation[i], permutation[j]) = (permutation[j], permutation[i]);
        }
        return permutation;
    }

    private static void WriteInt(byte[] archive, ref int position, int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(archive.AsSpan(position, 4), value);
        position += 4;
    }

    private static void Mask(Span<byte> bytes, byte[] key)
    {
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] ^= key[i % key.Length];
    }
}
