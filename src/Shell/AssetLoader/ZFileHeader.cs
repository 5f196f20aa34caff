namespace Assets.Script.AssetLoader;

/// <summary>The archive's 12-byte header at offset 0, masked with key 2: magic, file count, info table offset.</summary>
public sealed class ZFileHeader
{
    public int Magic { get; private set; }

    public int InfoOffset { get; private set; }

    /// <summary>0 to <see cref="ZBufferUtil.MaxFileCount"/> once decoded.</summary>
    public int FileCount { get; private set; }

    /// <summary>Reads and checks the header from the start of <paramref name="buffer"/>; false with the reason in the decode message.</summary>
    public bool Decode(IZBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var key2 = ZBufferUtil.GetEncodeKey2();
        if (key2 == null)
            return ZBufferUtil.Fail("script archive keys not configured");
        var temp = ZBufferUtil.DecodeTempBuffer;
        if (buffer.Size() > 0 && !buffer.Seek(0))
            return false;
        if (!buffer.ReadBuffer(temp, ZBufferUtil.ZfileHeaderSize))
            return false;
        for (var i = 0; i < ZBufferUtil.ZfileHeaderSize; i++)
            temp[i] ^= key2[i];
        Magic = ZBufferUtil.GetInt(temp, 0);
        FileCount = ZBufferUtil.GetInt(temp, 4);
        InfoOffset = ZBufferUtil.GetInt(temp, 8);
        if (unchecked((uint)Magic) != ZBufferUtil.ZfileMagicData)
            return ZBufferUtil.Fail("invalid file format");
        if (unchecked((uint)FileCount) > ZBufferUtil.MaxFileCount)
            return ZBufferUtil.Fail("invalid file count:" + ZBufferUtil.Text(FileCount));
        if (InfoOffset < 0 || InfoOffset >= buffer.Size())
            return ZBufferUtil.Fail("invalid file info offset:" + ZBufferUtil.Text(InfoOffset));
        return true;
    }
}
