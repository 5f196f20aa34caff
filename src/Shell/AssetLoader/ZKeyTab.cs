namespace Assets.Script.AssetLoader;

/// <summary>The key table right after the header: a reserved integer, the key count, then each key's size and bytes masked with key 1.</summary>
public sealed class ZKeyTab
{
    public XKey[] Keys { get; private set; } = [];

    /// <summary>Reads the table at the current position; false with "file key invalid" as the reason.</summary>
    public bool Decode(IZBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Keys = [];
        var key1 = ZBufferUtil.GetEncodeKey1();
        if (key1 == null)
            return ZBufferUtil.Fail("script archive keys not configured");
        var temp = ZBufferUtil.DecodeTempBuffer;
        buffer.ReadInt(); // reserved
        var count = buffer.ReadInt();
        if (unchecked((uint)count) > ZBufferUtil.MaxKeyCount)
            return KeyInvalid();
        var keys = new XKey[count];
        for (var i = 0; i < count; i++)
        {
            var size = buffer.ReadInt();
            if (size < 0 || size > ZBufferUtil.MaxKeySize || !buffer.ReadBuffer(temp, size))
                return KeyInvalid();
            var key = new byte[size];
            for (var j = 0; j < size; j++)
                key[j] = (byte)(temp[j] ^ key1[j % key1.Length]);
            keys[i] = new XKey(key);
        }
        Keys = keys;
        return true;
    }

    private static bool KeyInvalid() => ZBufferUtil.Fail("file key invalid");
}
