using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Platform.IO;

/// <summary>Encodes 8-bit RGBA pixels as a PNG file (one IDAT chunk, filter "none" on every row).</summary>
public static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <param name="width">Pixels per row, at least 1.</param>
    /// <param name="height">Rows, at least 1.</param>
    /// <param name="rgba">width × height × 4 bytes, rows from the top.</param>
    /// <param name="level">The deflate effort; content wants the smallest file, tests the quickest.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.SmallestSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != checked(width * height * 4))
            throw new ArgumentException("expected " + width * height * 4 + " bytes of pixels, got " + rgba.Length, nameof(rgba));
        var stride = width * 4;
        var raw = new byte[height * (1 + stride)];
        for (var y = 0; y < height; y++)
            rgba.Slice(y * stride, stride).CopyTo(raw.AsSpan(y * (1 + stride) + 1));
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
            zlib.Write(raw);
        return Assemble(width, height, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
    }

    /// <summary>A PNG of the given size around an IDAT payload as given (tests feed it damaged pixel data).</summary>
    public static byte[] Assemble(int width, int height, ReadOnlySpan<byte> idat)
    {
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type: RGBA
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filters, no interlace
        using var png = new MemoryStream();
        png.Write(Signature);
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, idat);
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        png.Write(word);
    }
}
