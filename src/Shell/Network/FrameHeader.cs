using System.Buffers.Binary;

namespace Assets.Script.Network;

/// <summary>
/// The 18-byte header in front of every game-server frame. The length counts the header.
/// <code>
///  0      1  2  3    4  5   6       7   8        9         10 .. 17
/// +------+--------+------+-------+---+--------+---------+----------+
/// | 0xFE | length | (4-5)| sys id|(7)| version| conn id | (10-17)  |
/// +------+--------+------+-------+---+--------+---------+----------+
///         little-endian, 24 bits
/// </code>
/// Bytes the client does not use pass through unchanged; byte 9 of every received frame is overwritten
/// with the id of the connection it came from.
/// </summary>
public static class FrameHeader
{
    public const int Size = 18;
    public const byte Marker = 0xFE;
    public const int MarkerOffset = 0;
    public const int LengthOffset = 1;
    public const int SysMessageOffset = 6;
    public const int VersionOffset = 8;
    public const int ConnectionOffset = 9;

    /// <summary>The announced frame length, header included.</summary>
    public static int ReadLength(ReadOnlySpan<byte> header) =>
        header[LengthOffset] | (header[LengthOffset + 1] << 8) | (header[LengthOffset + 2] << 16);

    /// <summary>Writes marker and length.</summary>
    public static void Write(Span<byte> header, int length)
    {
        if ((uint)length > 0xFF_FFFF)
            throw new ArgumentOutOfRangeException(nameof(length), "a frame length has 24 bits");
        header[MarkerOffset] = Marker;
        header[LengthOffset] = (byte)length;
        BinaryPrimitives.WriteUInt16LittleEndian(header[(LengthOffset + 1)..], (ushort)(length >> 8));
    }

    /// <summary>
    /// Checks a header: null with the frame's <paramref name="length"/> when it is good, otherwise why
    /// the stream cannot go on (wrong marker, a length shorter than the header or longer than
    /// <paramref name="maxLength"/>, the shared buffer's capacity). Checked before anything is allocated.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> header, int maxLength, out int length)
    {
        length = 0;
        if (header[MarkerOffset] != Marker)
            return "bad marker " + header[MarkerOffset];
        var announced = ReadLength(header);
        if (announced < Size)
            return "length " + announced + " is shorter than the header";
        if (announced > maxLength)
            return "length " + announced + " passes the message buffer's " + maxLength + " bytes";
        length = announced;
        return null;
    }
}
