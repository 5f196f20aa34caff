using Assets.Script.Logger;

namespace Assets.Script.AssetLoader;

/// <summary>
/// Reads an archive file, shared for reading with other readers. A file that cannot be opened leaves the
/// buffer without a file: every later read fails with the open failure as its reason.
/// </summary>
public sealed class ZFileBuffer : IZBuffer
{
    private readonly byte[] _buffer = new byte[4];
    private FileStream? _fileStream;
    private readonly int _fileSize;

    // Why the file is not open; repeated as the reason of every read that fails for it.
    private readonly string? _openError;

    public ZFileBuffer(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        try
        {
            var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > int.MaxValue)
            {
                stream.Dispose();
                _openError = "archive too large:" + fileName;
                ZBufferUtil.Fail(_openError);
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "FileBuffer Open:", fileName, " Exception:", _openError);
                return;
            }
            _fileSize = (int)stream.Length;
            _fileStream = stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _openError = e.Message;
            ZBufferUtil.Fail(e.Message);
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "FileBuffer Open:", fileName, " Exception:", e.Message);
        }
    }

    public int ReadInt() => ReadBuffer(_buffer, 4) ? ZBufferUtil.GetInt(_buffer, 0) : -1;

    public bool ReadBuffer(byte[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (_fileStream == null)
            return ZBufferUtil.Fail(_openError ?? "file closed");
        var position = _fileStream.Position;
        if (size < 0 || size > buffer.Length || position + size > _fileSize)
            return SizeInvalid(position, size);
        try
        {
            var read = _fileStream.ReadAtLeast(buffer.AsSpan(0, size), size, throwOnEndOfStream: false);
            return read == size || SizeInvalid(position, size);
        }
        catch (IOException e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "FileBuffer Read Buffer Exception:", e.Message);
            return ZBufferUtil.Fail(e.Message);
        }
    }

    public bool Seek(int offset)
    {
        if (_fileStream == null)
            return ZBufferUtil.Fail(_openError ?? "file closed");
        if (offset < 0 || offset > _fileSize)
            return ZBufferUtil.Fail("invalid seek offset:" + ZBufferUtil.Text(offset));
        try
        {
            _fileStream.Seek(offset, SeekOrigin.Begin);
            return true;
        }
        catch (IOException e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "FileBuffer Seek Exception:", e.Message);
            return ZBufferUtil.Fail(e.Message);
        }
    }

    public int Size() => _fileSize;

    /// <summary>Closes the file; errors on close are ignored.</summary>
    public void Dispose()
    {
        var stream = _fileStream;
        _fileStream = null;
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
        }
    }

    private bool SizeInvalid(long position, int size) =>
        ZBufferUtil.Fail("buffer size invalid:" + position + "+" + size + ">" + _fileSize);
}
