namespace Assets.Script.AssetLoader;

/// <summary>
/// The codec dictionary table right after the key table: a count, then for each dictionary a key index and
/// 256 bytes masked with that key. Each stored table P (plain byte b written as P[b]) is kept inverted, so
/// that <c>Dic[encoded]</c> gives the plain byte.
/// </summary>
public sealed class ZCodecDicTab
{
    public XCodecDic[] CodeDic { get; private set; } = [];

    /// <summary>Reads the table at the current position; false with "file codec invalid" as the reason.</summary>
    public bool Decode(IZBuffer buffer, ZKeyTab keyTab)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(keyTab);
        CodeDic = [];
        var temp = ZBufferUtil.DecodeTempBuffer;
        var count = buffer.ReadInt();
        if (unchecked((uint)count) > ZBufferUtil.MaxCodecDicCount)
            return CodecInvalid();
        var dictionaries = new XCodecDic[count];
        for (var i = 0; i < count; i++)
        {
            var keyIndex = buffer.ReadInt();
            if (keyIndex < 0 || keyIndex >= keyTab.Keys.Length || !buffer.ReadBuffer(temp, ZBufferUtil.CodecDicSize))
                return CodecInvalid();
            // An empty key cannot unmask anything: the dictionary is unusable, and so is the archive.
            if (!XDecoder.Decode(temp, ZBufferUtil.CodecDicSize, keyTab.Keys[keyIndex].Key))
                return CodecInvalid();
            var dictionary = new XCodecDic();
            // Entries never written stay 0; when a value repeats, the last position wins.
            for (var position = 0; position < ZBufferUtil.CodecDicSize; position++)
                dictionary.Dic[temp[position]] = (byte)position;
            dictionaries[i] = dictionary;
        }
        CodeDic = dictionaries;
        return true;
    }

    private static bool CodecInvalid() => ZBufferUtil.Fail("file codec invalid");
}
