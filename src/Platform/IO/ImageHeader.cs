using System.Buffers.Binary;

namespace Platform.IO;

/// <summary>
/// Reads the size an encoded image announces (PNG, JPEG, BMP) from its header, so an image can be refused
/// before a decoder is asked for its pixels.
/// </summary>
public static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The file ending a decoder wants for these bytes (".png", ".jpg", ".bmp"), or null for none of them.</summary>
    public static string? FileType(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual(PngSignature))
            return ".png";
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
            return ".jpg";
        if (bytes.Length >= 2 && bytes[0] == (byte)'B' && bytes[1] == (byte)'M')
            return ".bmp";
        return null;
    }

    /// <summary>
    /// Null when the bytes announce an image of 1 to <paramref name="maxSide"/> pixels on each side, with its
    /// size; otherwise the reason.
    /// </summary>
    public static string? CheckSize(ReadOnlySpan<byte> bytes, int maxSide, out int width, out int height)
    {
        width = height = 0;
        var reason = FileType(bytes) switch
        {
            ".png" => ReadPng(bytes, out width, out height),
            ".jpg" => ReadJpeg(bytes, out width, out height),
            ".bmp" => ReadBmp(bytes, out width, out height),
            _ => "the bytes are not a PNG, JPEG or BMP image",
        };
        if (reason != null)
            return reason;
        if (width < 1 || height < 1 || width > maxSide || height > maxSide)
        {
            reason = "image size " + width + "x" + height + " is outside 1.." + maxSide;
            width = height = 0;
        }
        return reason;
    }

    // Signature (8), then the IHDR chunk: length (4) = 13, type "IHDR", width (4), height (4), big-endian.
    private static string? ReadPng(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        if (png.Length < 33)
            return "PNG data shorter than its header";
        if (BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13 || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            return "PNG data without a leading IHDR chunk";
        width = Side(BinaryPrimitives.ReadUInt32BigEndian(png[16..]));
        height = Side(BinaryPrimitives.ReadUInt32BigEndian(png[20..]));
        return null;
    }

    // Segments after the start marker: 0xFF, a marker byte, then (except for markers without one) a
    // big-endian length that counts itself. A start-of-frame segment holds precision (1), height (2),
    // width (2).
    private static string? ReadJpeg(ReadOnlySpan<byte> jpeg, out int width, out int height)
    {
        width = height = 0;
        var position = 2;
        while (position + 4 <= jpeg.Length)
        {
            if (jpeg[position] != 0xFF)
                return "JPEG data with a broken segment at byte " + position;
            var marker = jpeg[position + 1];
            if (marker == 0xFF)
            {
                position++; // fill byte
                continue;
            }
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7)
            {
                position += 2;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(position + 2)..]);
            if (length < 2)
                return "JPEG data with a segment shorter than its length field";
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7 || position + 9 > jpeg.Length)
                    return "JPEG data with a cut frame header";
                height = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(position + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(position + 7)..]);
                return null;
            }
            if (marker is 0xD9 or 0xDA)
                break; // end of image, or image data before any frame header
            position += 2 + length;
        }
        return "JPEG data without a frame header";
    }

    // "BM", file size (4), reserved (4), pixel offset (4), then the information header: its size (4) and,
    // for the 12-byte core header, width and height as 16 bits, otherwise as signed 32 bits (a negative
    // height means rows from the top).
    private static string? ReadBmp(ReadOnlySpan<byte> bmp, out int width, out int height)
    {
        width = height = 0;
        if (bmp.Length < 26)
            return "BMP data shorter than its header";
        var infoSize = BinaryPrimitives.ReadUInt32LittleEndian(bmp[14..]);
        if (infoSize == 12)
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(bmp[18..]);
            height = BinaryPrimitives.ReadUInt16LittleEndian(bmp[20..]);
            return null;
        }
        if (infoSize < 40 || bmp.Length < 26)
            return "BMP data with an unknown information header";
        width = BinaryPrimitives.ReadInt32LittleEndian(bmp[18..]);
        var rows = BinaryPrimitives.ReadInt32LittleEndian(bmp[22..]);
        height = rows == int.MinValue ? 0 : Math.Abs(rows);
        return null;
    }

    private static int Side(uint value) => value > int.MaxValue ? 0 : (int)value;
}
