using Assets.Script.Logger;
using Assets.Script.Lua;

namespace Assets.Script.AssetLoader;

/// <summary>
/// One encoded script archive. Opening reads only the header and tables; each script is read and decoded
/// when asked for. The archive stays open until disposed.
/// </summary>
public sealed class LuaCompressFile : ILuaXFile
{
    private readonly ZFileHeader _fileHeader = new();
    private readonly ZKeyTab _keyTab = new();
    private readonly ZCodecDicTab _codecDicTab = new();
    private readonly ZFileInfoTab _fileInfoTab = new();
    private readonly string _fileName;
    private readonly IZBuffer _fileBuffer;

    /// <summary>Reads <paramref name="buffer"/> when given, otherwise the file <paramref name="fileName"/>.</summary>
    public LuaCompressFile(string fileName, IZBuffer? buffer)
    {
        _fileName = fileName ?? throw new ArgumentNullException(nameof(fileName));
        _fileBuffer = buffer ?? new ZFileBuffer(fileName);
    }

    /// <summary>Why the latest <see cref="Decode"/> or <see cref="DecodeData"/> failed; null after a success.</summary>
    public string? FailureReason { get; private set; }

    public ZFileHeader Header => _fileHeader;

    public ZKeyTab KeyTab => _keyTab;

    public ZCodecDicTab CodecDicTab => _codecDicTab;

    public ZFileInfoTab FileInfoTab => _fileInfoTab;

    /// <summary>Header, key table, codec table, then the info table at its offset. On failure nothing is mapped and the reason is logged.</summary>
    public bool Decode()
    {
        var success = _fileHeader.Decode(_fileBuffer)
            && _keyTab.Decode(_fileBuffer)
            && _codecDicTab.Decode(_fileBuffer, _keyTab)
            // Without a dictionary no script can be decoded: an archive that lists scripts is unusable.
            && (_fileHeader.FileCount == 0 || _codecDicTab.CodeDic.Length > 0 || ZBufferUtil.Fail("file codec invalid"))
            && _fileBuffer.Seek(_fileHeader.InfoOffset)
            && _fileInfoTab.Decode(_fileBuffer, _fileHeader.FileCount, _keyTab);
        if (success)
        {
            FailureReason = null;
            return true;
        }
        _fileInfoTab.FileInfos.Clear();
        FailureReason = RunData.LuaDecodeMessage;
        ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Decode LuaFile Failed:", _fileName, " Reason:", FailureReason);
        return false;
    }

    public void MapFileName(Dictionary<string, ILuaXFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        foreach (var name in _fileInfoTab.FileInfos.Keys)
            files[name] = this;
    }

    public bool DecodeData(string name, ZFileData fileData)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(fileData);
        var info = _fileInfoTab.Find(name);
        if (info == null)
            return false;
        if (info.DecodeData(_fileBuffer, fileData, _codecDicTab))
        {
            FailureReason = null;
            return true;
        }
        FailureReason = RunData.LuaDecodeMessage;
        ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Decode LuaFile Failed:", _fileName, " File:", name, " Reason:", FailureReason);
        return false;
    }

    public void Dispose() => _fileBuffer.Dispose();
}
