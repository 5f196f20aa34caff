/*
 * Builds bundle files in memory as a 16-byte header, a table with the bundle name and the entries,
 * and then the payloads in entry order. Numbers are little-endian and names are UTF-8 with a
 * two-byte length in front. Nothing is validated, so empty names, duplicates and bad metadata go
 * through as given, and tests can also overwrite single bytes of the result.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform.Tests.Bundles;

/// <summary>
/// Writes the bundle layout by hand, independently of the production writer, so tests can make both
/// well-formed files and files broken in one exact place.
/// </summary>
internal static class RawBundle
{
    public sealed record Entry(byte Kind, string Name, byte[] Payload, string Metadata = "");

    /// <summary>Offset of entry 0's kind byte in a bundle made by <see cref="Build"/>.</summary>
    public static int FirstEntryAt(string bundleName) => 16 + 2 + Encoding.UTF8.GetByteCount(bundleName);

    /// <summary>
    /// Payload offsets count from the start of the file, so the table length must be known before
    /// the first entry is written. For bundle "b" with text "t" and no metadata it is 2 + 1 + 24 +
    /// 1 = 28, and the first payload starts at 16 + 28 = 44.
    /// </summary>
    public static byte[] Build(string bundleName, params Entry[] entries)
    {
        var table = new MemoryStream();
        WriteName(table, Encoding.UTF8.GetBytes(bundleName));
        // The 24 fixed bytes of an entry are kind 1, reserved 1, name length 2, offset 8, payload
        // length 8 and metadata length 4. A change to the fields written below must change this
        // sum too, or the offsets go wrong.
        var tableLength = 2 + Encoding.UTF8.GetByteCount(bundleName)
            + entries.Sum(e => 24 + Encoding.UTF8.GetByteCount(e.Name) + Encoding.UTF8.GetByteCount(e.Metadata));
        long payloadAt = 16 + tableLength;
        // One buffer serves all the numbers. Narrower values fill only its front, so their writes
        // take a slice and leave out stale bytes.
        Span<byte> number = stackalloc byte[8];
        foreach (var entry in entries)
        {
            table.WriteByte(entry.Kind);
            table.WriteByte(0);
            WriteName(table, Encoding.UTF8.GetBytes(entry.Name));
            BinaryPrimitives.WriteUInt64LittleEndian(number, (ulong)payloadAt);
            table.Write(number);
            BinaryPrimitives.WriteUInt64LittleEndian(number, (ulong)entry.Payload.Length);
            table.Write(number);
            var metadata = Encoding.UTF8.GetBytes(entry.Metadata);
            BinaryPrimitives.WriteUInt32LittleEndian(number, (uint)metadata.Length);
            table.Write(number[..4]);
            table.Write(metadata);
            payloadAt += entry.Payload.Length;
        }
        var file = new MemoryStream();
        file.Write("BNDL"u8);
        BinaryPrimitives.WriteUInt16LittleEndian(number, 1);
        file.Write(number[..2]);
        file.Write([0, 0]);
        BinaryPrimitives.WriteUInt32LittleEndian(number, (uint)table.Length);
        file.Write(number[..4]);
        BinaryPrimitives.WriteUInt32LittleEndian(number, (uint)entries.Length);
        file.Write(number[..4]);
        table.WriteTo(file);
        foreach (var entry in entries)
            file.Write(entry.Payload);
        return file.ToArray();
    }

    /// <summary>
    /// The length counts bytes, not characters, and must fit in 16 bits.
    /// </summary>
    private static void WriteName(Stream stream, byte[] name)
    {
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)name.Length);
        stream.Write(length);
        stream.Write(name);
    }
}
