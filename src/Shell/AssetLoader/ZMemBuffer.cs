namespace Assets.Script.AssetLoader;

/// <summary>Reads an archive held whole in memory (the first <c>size</c> bytes of an array).</summary>
public sealed class ZMemBuffer : IZBuffer
{
    private int _offset;
    private readonly byte[] _buffer;
    private readonly int _size;

    public ZMemBuffer(byte[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, buffer.Length);
        _buffer = buffer;
        _size = size;
    }

    public int ReadInt()
    {
        if (_size - _offset < 4)
            return -1;
        var value = ZBufferUtil.GetInt(_buffer, _offset);
        _offset += 4;
        return value;
    }

    public bool ReadBuffer(byte[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Compared as long: position plus size must not wrap.
        if (size < 0 || (long)_offset + size > _size)
            return ZBufferUtil.Fail("buffer size invalid:" + _offset + "+" + size + ">" + _size);
        if (size > buffer.Length)
            return ZBufferUtil.Fail("buffer size invalid:" + _offset + "+" + size + ">" + buffer.Length);
        Buffer.BlockCopy(_buffer, _offset, buffer, 0, size);
        _offset += size;
        return true;
    }

    /// <summary>Succeeds and moves only for an offset inside the data (0 or more and less than the size).</summary>
    public bool Seek(int offset)
    {
        if (offset < 0 || offset >= _size)
            return ZBufferUtil.Fail("invalid seek offset:" + ZBufferUtil.Text(offset));
        _offset = offset;
        return true;
    }

    public int Size() => _size;

    public void Dispose()
    {
    }
}
