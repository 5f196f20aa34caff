using System.Buffers.Binary;
using Assets.Script.AssetLoader;

namespace Shell.Tests.AssetLoader;

/// <summary>
/// Hand-laid archives for fault tests. The default is the smallest valid archive: one 4-byte table key,
/// one dictionary (plain byte b stored as b ^ 0xA5) and one script "main" holding "abc". Every field can
/// be overridden; masking with the test keys is applied as the format says, except that anything "masked"
/// with an empty key is written as it is.
/// </summary>
internal static class RawArchive
{
    public const byte Substitution = 0xA5;

    public static readonly byte[] TableKey = [0x5A, 0x13, 0xC4, 0x7E];

    public static byte[] Build(
        uint magic = ZBufferUtil.ZfileMagicData,
        int fileCount = 1,
        int? infoOffset = null,
        int? keyCount = null,
        byte[][]? keys = null,
        int? keySize = null,
        int dictionaryCount = 1,
        int dictionaryKey = 0,
        int? recordSize = null,
        int recordKey = 0,
        int? dataOffset = null,
        int crc = 0,
        int? dataSize = null,
        byte[]? name = null,
        string data = "abc",
        int? length = null)
    {
        keys ??= [TableKey];
        name ??= "main"u8.ToArray();
        var bytes = new List<byte>();
        var key1 = ArchiveTestScope.Keys.Key1;
        var key2 = ArchiveTestScope.Keys.Key2;

        // Header, filled in at the end once the info offset is known.
        bytes.AddRange(new byte[ZBufferUtil.ZfileHeaderSize]);

        Int(bytes, 0); // reserved
        Int(bytes, keyCount ?? keys.Length);
        foreach (var key in keys)
        {
            Int(bytes, keySize ?? key.Length);
            bytes.AddRange(Masked(key, key1));
        }

        Int(bytes, dictionaryCount);
        for (var i = 0; i < dictionaryCount; i++)
        {
            Int(bytes, dictionaryKey);
            var table = new byte[ZBufferUtil.CodecDicSize];
            for (var b = 0; b < table.Length; b++)
                table[b] = (byte)(b ^ Substitution);
            bytes.AddRange(Masked(table, keys[Math.Clamp(dictionaryKey, 0, keys.Length - 1)]));
        }

        var info = bytes.Count;
        var plain = System.Text.Encoding.UTF8.GetBytes(data);
        Int(bytes, recordSize ?? ZBufferUtil.FileInfoFixedSize + name.Length);
        Int(bytes, recordKey);
        Int(bytes, dataOffset ?? info + ZBufferUtil.FileInfoFixedSize + name.Length);
        Int(bytes, crc);
        Int(bytes, dataSize ?? plain.Length);
        bytes.AddRange(Masked(name, keys[Math.Clamp(recordKey, 0, keys.Length - 1)]));
        foreach (var b in plain)
            bytes.Add((byte)(b ^ Substitution));

        var archive = bytes.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(archive.AsSpan(0), magic);
        BinaryPrimitives.WriteInt32BigEndian(archive.AsSpan(4), fileCount);
        BinaryPrimitives.WriteInt32BigEndian(archive.AsSpan(8), infoOffset ?? info);
        for (var i = 0; i < ZBufferUtil.ZfileHeaderSize; i++)
            archive[i] ^= key2[i];
        return length is { } cut ? archive[..cut] : archive;
    }

    /// <summary>Offset of the info table in the default layout: header, key table of one 4-byte key, one dictionary.</summary>
    public const int DefaultInfoOffset = ZBufferUtil.ZfileHeaderSize + 8 + 4 + 4 + 4 + 4 + ZBufferUtil.CodecDicSize;

    /// <summary>Length of the default archive.</summary>
    public const int DefaultLength = DefaultInfoOffset + ZBufferUtil.FileInfoFixedSize + 4 + 3;

    private static void Int(List<byte> bytes, int value)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, value);
        bytes.AddRange(four.ToArray());
    }

    private static byte[] Masked(byte[] plain, byte[] key)
    {
        var masked = (byte[])plain.Clone();
        if (key.Length > 0)
        {
            for (var i = 0; i < masked.Length; i++)
                masked[i] ^= key[i % key.Length];
        }
        return masked;
    }
}
