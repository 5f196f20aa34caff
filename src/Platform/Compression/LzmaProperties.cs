using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Platform.Compression;

/// <summary>
/// The 5 property bytes in front of an LZMA stream: one byte (pb × 5 + lp) × 9 + lc, then the dictionary
/// size as unsigned 32-bit little-endian. Only lc + lp up to 4 is accepted, the limit of the system's
/// decoder and of every common encoder.
/// </summary>
public readonly struct LzmaProperties
{
    public const int Size = 5;

    public const int MaxPositionBits = 4;

    /// <summary>Most literal context and literal position bits together.</summary>
    public const int MaxLiteralBits = 4;

    /// <summary>Largest valid properties byte: lc 8, lp 4, pb 4 (lc + lp then fails the literal bits rule).</summary>
    private const int MaxPropertiesByte = (4 * 5 + 4) * 9 + 8;

    public LzmaProperties(int literalContextBits, int literalPositionBits, int positionBits, uint dictionarySize)
    {
        if (literalContextBits < 0 || literalPositionBits < 0 || literalContextBits + literalPositionBits > MaxLiteralBits)
            throw new ArgumentOutOfRangeException(nameof(literalContextBits), "lc + lp must be 0 to 4");
        ArgumentOutOfRangeException.ThrowIfNegative(positionBits);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(positionBits, MaxPositionBits);
        LiteralContextBits = literalContextBits;
        LiteralPositionBits = literalPositionBits;
        PositionBits = positionBits;
        DictionarySize = dictionarySize;
    }

    /// <summary>lc.</summary>
    public int LiteralContextBits { get; }

    /// <summary>lp.</summary>
    public int LiteralPositionBits { get; }

    /// <summary>pb.</summary>
    public int PositionBits { get; }

    /// <summary>As written; the decoder needs at most the smaller of this and the unpacked size.</summary>
    public uint DictionarySize { get; }

    public byte PropertiesByte => (byte)((PositionBits * 5 + LiteralPositionBits) * 9 + LiteralContextBits);

    /// <summary>Reads the 5 bytes; on refusal returns false with the reason.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out LzmaProperties properties, [NotNullWhen(false)] out string? reason)
    {
        properties = default;
        if (bytes.Length < Size)
        {
            reason = "fewer than " + Size + " property bytes";
            return false;
        }
        int value = bytes[0];
        if (value > MaxPropertiesByte)
        {
            reason = "properties byte " + value + " out of range";
            return false;
        }
        var lc = value % 9;
        value /= 9;
        var lp = value % 5;
        var pb = value / 5;
        if (lc + lp > MaxLiteralBits)
        {
            reason = "lc " + lc + " + lp " + lp + " above " + MaxLiteralBits;
            return false;
        }
        properties = new LzmaProperties(lc, lp, pb, BinaryPrimitives.ReadUInt32LittleEndian(bytes[1..]));
        reason = null;
        return true;
    }

    public void Write(Span<byte> destination)
    {
        if (destination.Length < Size)
            throw new ArgumentException("room for " + Size + " bytes needed", nameof(destination));
        destination[0] = PropertiesByte;
        BinaryPrimitives.WriteUInt32LittleEndian(destination[1..], DictionarySize);
    }

    public override string ToString() =>
        "lc=" + LiteralContextBits + " lp=" + LiteralPositionBits + " pb=" + PositionBits + " dict=" + DictionarySize;
}
