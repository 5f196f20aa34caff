using System.Buffers.Binary;
using CsCheck;

namespace Shell.Tests.Fuzz;

/// <summary>
/// Inputs for a reader: a good seed with a few edits (bit flips, boundary bytes and lengths written over a
/// field, cuts, deletions, duplications, text tokens that readers treat specially), or plain random
/// bytes. Edits are drawn as small integers, so a failing input shrinks towards the seed.
/// </summary>
internal static class ByteMutation
{
    private static readonly int[] BoundaryInts =
        [0, 1, -1, 2, 127, 128, 255, 256, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, int.MinValue, 0x40000000, 0x01000000, 4096, 10001];

    private static readonly string[] TextTokens =
        ["..", "/", "\\", ",", "\n", "\r\n", "\0", "=", ":", "\"", "{", "}", "[", "]", "-1", "2147483648", "99999999999999999999",
         "1e400", "NaN", "../../x", "/etc/passwd", "C:\\x", "\uFEFF", "\u00FF", "true", "null", "#", "%00", "\t", "\\ud800", "\\udc00\\u0041"];

    /// <summary>Seeds with up to six edits each; about one input in eight is random bytes instead.</summary>
    public static Gen<byte[]> Of(IReadOnlyList<byte[]> seeds)
    {
        ArgumentOutOfRangeException.ThrowIfZero(seeds.Count);
        var edit = Gen.Select(Gen.Int[0, 9], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue]);
        var mutated = Gen.Select(Gen.Int[0, seeds.Count - 1], edit.Array[1, 6],
            (seed, edits) => Apply(seeds[seed], edits));
        return Gen.Frequency((7, mutated), (1, Gen.Byte.Array[0, 96]));
    }

    private static byte[] Apply(byte[] seed, (int Kind, int Where, int What)[] edits)
    {
        var bytes = new List<byte>(seed);
        foreach (var (kind, where, what) in edits)
            Edit(bytes, kind, where, what);
        return bytes.ToArray();
    }

    private static void Edit(List<byte> bytes, int kind, int where, int what)
    {
        var at = bytes.Count == 0 ? 0 : where % bytes.Count;
        switch (kind)
        {
            case 0 when bytes.Count > 0:
                bytes[at] ^= (byte)(1 << (what % 8));
                break;
            case 1 when bytes.Count > 0:
                bytes[at] = (byte)((what % 5) switch { 0 => 0, 1 => 0xFF, 2 => 0x7F, 3 => 0x80, _ => what >> 8 });
                break;
            case 2:
                // A boundary number over what may be a 32-bit length or count.
                WriteInt(bytes, at, BoundaryInts[what % BoundaryInts.Length] + (what >> 24 & 1) * bytes.Count, 4);
                break;
            case 3:
                WriteInt(bytes, at, BoundaryInts[what % BoundaryInts.Length], 2);
                break;
            case 4:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            case 5 when bytes.Count > 0:
                bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + what % 16));
                break;
            case 6 when bytes.Count > 0:
                var length = Math.Min(bytes.Count - at, 1 + what % 64);
                bytes.InsertRange(at, bytes.GetRange(at, length));
                break;
            case 7:
                bytes.InsertRange(at, System.Text.Encoding.UTF8.GetBytes(TextTokens[what % TextTokens.Length]));
                break;
            case 8:
                // A decimal number where text formats keep one.
                bytes.InsertRange(at, System.Text.Encoding.ASCII.GetBytes(BoundaryInts[what % BoundaryInts.Length].ToString(System.Globalization.CultureInfo.InvariantCulture)));
                break;
            case 9 when bytes.Count > 0:
                bytes[at] = (byte)what;
                break;
        }
    }

    private static void WriteInt(List<byte> bytes, int at, int value, int size)
    {
        Span<byte> encoded = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(encoded, value);
        for (var i = 0; i < size; i++)
        {
            if (at + i < bytes.Count)
                bytes[at + i] = encoded[i];
            else
                bytes.Add(encoded[i]);
        }
    }
}
