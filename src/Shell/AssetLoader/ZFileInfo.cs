using System.Text;

namespace Assets.Script.AssetLoader;

/// <summary>
/// One record of the file info table: record size, key index, data offset, crc, data size, then the module
/// name masked with the indexed key. Data offset and size are checked against the archive when the script
/// is decoded, not when the table is read.
/// </summary>
public sealed class ZFileInfo
{
    // Names are ASCII in practice; decoding them as strict UTF-8 reads ASCII unchanged and refuses bytes
    // that are no text at all.
    private static readonly UTF8Encoding NameEncoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public string FileName { get; private set; } = string.Empty;

    public int DataOffset { get; private set; }

    /// <summary>Stored by the writer and kept; never verified.</summary>
    public int Crc { get; private set; }

    public int DataEncodeSize { get; private set; }

    /// <summary>Reads one record at the current position; false with the reason in the decode message.</summary>
    public bool Decode(IZBuffer buffer, ZKeyTab keyTab)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(keyTab);
        var recordSize = buffer.ReadInt();
        if (recordSize < ZBufferUtil.MinFileInfoSize || recordSize > ZBufferUtil.MaxFileInfoSize)
            return ZBufferUtil.Fail("invalid buffer size:" + ZBufferUtil.Text(recordSize));
        var keyIndex = buffer.ReadInt();
        if (keyIndex < 0 || keyIndex >= keyTab.Keys.Length)
            return ZBufferUtil.Fail("invalid key index:" + ZBufferUtil.Text(keyIndex));
        DataOffset = buffer.ReadInt();
        Crc = buffer.ReadInt();
        DataEncodeSize = buffer.ReadInt();
        var nameSize = recordSize - ZBufferUtil.FileInfoFixedSize;
        var temp = ZBufferUtil.DecodeTempBuffer;
        // A record cut short fails here: the reads above returned -1 and this one cannot be satisfied.
        if (!buffer.ReadBuffer(temp, nameSize))
            return false;
        if (!XDecoder.Decode(temp, nameSize, keyTab.Keys[keyIndex].Key))
            return ZBufferUtil.Fail("invalid key index:" + ZBufferUtil.Text(keyIndex));
        try
        {
            FileName = NameEncoding.GetString(temp, 0, nameSize);
        }
        catch (DecoderFallbackException)
        {
            return ZBufferUtil.Fail("invalid file name");
        }
        return true;
    }

    /// <summary>
    /// Reads and decodes this record's script into <paramref name="fileData"/>: in the shared decode buffer up
    /// to <see cref="ZBufferUtil.DecodeTempBufferSize"/> bytes, in an array of its own beyond. False with the
    /// reason in the decode message; <paramref name="fileData"/> then holds nothing.
    /// </summary>
    public bool DecodeData(IZBuffer buffer, ZFileData fileData, ZCodecDicTab dicTab)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(fileData);
        ArgumentNullException.ThrowIfNull(dicTab);
        fileData.Size = 0;
        var size = DataEncodeSize;
        // Checked before anything is allocated: a size from the file is trusted only once the archive holds it.
        if (DataOffset < 0 || size < 0 || (long)DataOffset + size > buffer.Size())
            return ZBufferUtil.Fail("invalid data range:" + ZBufferUtil.Text(DataOffset) + "+" + ZBufferUtil.Text(size) + ">" + ZBufferUtil.Text(buffer.Size()));
        var dictionaries = dicTab.CodeDic;
        if (dictionaries.Length == 0)
            return ZBufferUtil.Fail("file codec invalid");
        var data = ZBufferUtil.GetDecodeTempBuffer(size);
        // An empty script needs no read; its offset may be the end of the archive, where no seek lands.
        if (size > 0 && (!buffer.Seek(DataOffset) || !buffer.ReadBuffer(data, size)))
            return false;
        var dictionary = dictionaries[ZBufferUtil.HashCode(FileName) % (uint)dictionaries.Length];
        DDecoder.Decode(data, size, dictionary.Dic);
        fileData.Data = data;
        fileData.Size = size;
        return true;
    }
}
