namespace Assets.Script.AssetLoader;

/// <summary>Key masking: byte i is XORed with key byte (i modulo key length). Masking and unmasking are the same operation.</summary>
public static class XDecoder
{
    /// <summary>Masks the first <paramref name="size"/> bytes in place; false, changing nothing, for an empty key or a size outside the buffer.</summary>
    public static bool Decode(byte[] buffer, int size, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0 || size < 0 || size > buffer.Length)
            return false;
        var data = buffer.AsSpan(0, size);
        var keyIndex = 0;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] ^= key[keyIndex];
            if (++keyIndex == key.Length)
                keyIndex = 0;
        }
        return true;
    }
}
