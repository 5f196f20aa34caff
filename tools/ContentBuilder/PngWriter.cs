/*
 * Turns raw RGBA pixels into a complete PNG held in memory. Encode checks the size, puts a filter
 * byte before each row, compresses the result and emits the signature and three chunks in the
 * order the format requires. WriteChunk frames each chunk and closes it with a checksum from the
 * shared CRC table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ContentBuilder;

/// <summary>Encodes 8-bit RGBA pixels as a PNG file (one IDAT chunk, filter "none" on every row).</summary>
public static class PngWriter
{
    private static readonly byte[] _signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] _crcTable = MakeCrcTable();

    /// <param name="rgba">width × height × 4 bytes, rows from the top.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // The checked product makes oversized dimensions throw OverflowException instead of
        // wrapping round to a length that might match.
        if (rgba.Length != checked(width * height * 4))
            throw new ArgumentException("expected " + width * height * 4 + " bytes of pixels, got " + rgba.Length, nameof(rgba));
        var stride = width * 4;
        // The extra byte per row stays zero, which is filter "none". For a 2 × 2 image the stride
        // is 8, raw has 18 bytes, and the second row's pixels start at index 10.
        var raw = new byte[height * (1 + stride)];
        for (var y = 0; y < height; y++)
            rgba.Slice(y * stride, stride).CopyTo(raw.AsSpan(y * (1 + stride) + 1));
        using var compressed = new MemoryStream();
        // The zlib stream must be disposed before compressed is read, since that writes its last
        // block and checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            zlib.Write(raw);

        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type: RGBA
        using var png = new MemoryStream();
        png.Write(_signature);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data but not the length. Crc neither presets nor inverts,
        // so the two calls chain as if over one run of bytes.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            crc = _crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
