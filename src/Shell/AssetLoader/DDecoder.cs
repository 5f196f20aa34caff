using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Assets.Script.AssetLoader;

/// <summary>Dictionary substitution: every byte b becomes <c>codecDic[b]</c>.</summary>
public static class DDecoder
{
    /// <summary>Substitutes the first <paramref name="size"/> bytes in place.</summary>
    public static void Decode(byte[] buffer, int size, byte[] codecDic)
    {
        Check(buffer, size, codecDic);
        var done = 0;
        if (Avx512Vbmi.IsSupported)
            done = DecodeVector512(buffer, size, codecDic);
        DecodeScalar(buffer, done, size, codecDic);
    }

    /// <summary>Bytes <paramref name="start"/> to <paramref name="size"/> − 1, without vector instructions.</summary>
    internal static void DecodeScalar(byte[] buffer, int start, int size, byte[] codecDic)
    {
        Check(buffer, size, codecDic);
        ArgumentOutOfRangeException.ThrowIfNegative(start);

        // Any byte indexes a table of 256 entries, checked above, so the lookups need no bounds checks.
        ref var table = ref MemoryMarshal.GetArrayDataReference(codecDic);
        ref var data = ref MemoryMarshal.GetArrayDataReference(buffer);
        var i = start;
        // Eight lookups per 8-byte load and store; each byte goes back to the lane it came from, so the
        // result is the same on either byte order.
        for (; i <= size - 8; i += 8)
        {
            var word = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref data, i));
            var result = (ulong)Unsafe.Add(ref table, (byte)word)
                | ((ulong)Unsafe.Add(ref table, (byte)(word >> 8)) << 8)
                | ((ulong)Unsafe.Add(ref table, (byte)(word >> 16)) << 16)
                | ((ulong)Unsafe.Add(ref table, (byte)(word >> 24)) << 24)
                | ((ulong)Unsafe.Add(ref table, (byte)(word >> 32)) << 32)
                | ((ulong)Unsafe.Add(ref table, (byte)(word >> 40)) << 40)
                | ((ulong)Unsafe.Add(ref table, (byte)(word >> 48)) << 48)
                | ((ulong)Unsafe.Add(ref table, (byte)(word >> 56)) << 56);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref data, i), result);
        }
        for (; i < size; i++)
            Unsafe.Add(ref data, i) = Unsafe.Add(ref table, Unsafe.Add(ref data, i));
    }

    // 64 bytes per step: two 128-entry byte permutes (the low 7 bits of each byte pick the entry) over the
    // table's halves, then bit 7 chooses between them. Returns how many bytes it did.
    private static int DecodeVector512(byte[] buffer, int size, byte[] codecDic)
    {
        ref var table = ref MemoryMarshal.GetArrayDataReference(codecDic);
        ref var data = ref MemoryMarshal.GetArrayDataReference(buffer);
        var table0 = Vector512.LoadUnsafe(ref table, 0);
        var table1 = Vector512.LoadUnsafe(ref table, 64);
        var table2 = Vector512.LoadUnsafe(ref table, 128);
        var table3 = Vector512.LoadUnsafe(ref table, 192);
        var highBit = Vector512.Create((byte)0x80);
        var i = 0;
        for (; i <= size - Vector512<byte>.Count; i += Vector512<byte>.Count)
        {
            var index = Vector512.LoadUnsafe(ref data, (nuint)i);
            var low = Avx512Vbmi.PermuteVar64x8x2(table0, index, table1);
            var high = Avx512Vbmi.PermuteVar64x8x2(table2, index, table3);
            var upperHalf = Vector512.Equals(index & highBit, highBit);
            Vector512.ConditionalSelect(upperHalf, high, low).StoreUnsafe(ref data, (nuint)i);
        }
        return i;
    }

    private static void Check(byte[] buffer, int size, byte[] codecDic)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(codecDic);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, buffer.Length);
        if (codecDic.Length < ZBufferUtil.CodecDicSize)
            throw new ArgumentException("a codec dictionary has " + ZBufferUtil.CodecDicSize + " entries", nameof(codecDic));
    }
}
