using System.Buffers.Binary;
using System.Text;
using Assets.Script.Logger;
using Platform.IO;

namespace Assets.Script.Config;

/// <summary>
/// A growable little-endian byte buffer with one position shared by reads and writes. Reads never pass
/// <see cref="Size"/>: a read that would fails and leaves the position where it was. Writes grow the
/// buffer in whole <see cref="BufferStepSize"/> steps and never change <see cref="Size"/>.
/// </summary>
public sealed class ConfigByteBuffer
{
    /// <summary>Initial capacity of a write buffer and the step it grows by.</summary>
    public const int BufferStepSize = 1_048_576;

    /// <summary>Largest file or stream the buffer takes in; anything longer is refused before allocating.</summary>
    public const int MaxFileSize = 1 << 30;

    // Invariant: 0 <= _pos <= _buffer.Length and _size <= _buffer.Length.
    private byte[] _buffer;
    private int _pos;
    private int _size;
    private int _backPos;

    /// <summary>A write buffer of <see cref="BufferStepSize"/> bytes, position 0.</summary>
    public ConfigByteBuffer()
    {
        _buffer = new byte[BufferStepSize];
    }

    /// <summary>A read buffer over <paramref name="data"/> (not copied); its size is the array's length.</summary>
    public ConfigByteBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _buffer = data;
        _size = data.Length;
    }

    /// <summary>Number of valid bytes for reading.</summary>
    public int Size => _size;

    public int Pos => _pos;

    /// <summary>Bytes left to read from the position.</summary>
    internal int Remaining => _size - _pos;

    /// <summary>
    /// Sets where reading stops (a read that would pass it fails), within the buffer's capacity; returns
    /// the end before, to be set back. Bounds the decode of one row to the bytes that may belong to it.
    /// </summary>
    internal int SetReadEnd(int end)
    {
        var before = _size;
        _size = Math.Clamp(end, 0, _buffer.Length);
        return before;
    }

    /// <summary>Moves the position; a position outside 0 to the capacity is refused (nothing moves).</summary>
    public bool Seek(int pos)
    {
        if ((uint)pos > (uint)_buffer.Length)
            return false;
        _pos = pos;
        return true;
    }

    /// <summary>Saves the current position for <see cref="Back"/>, then moves.</summary>
    public bool Rewind(int pos)
    {
        var saved = _pos;
        if (!Seek(pos))
            return false;
        _backPos = saved;
        return true;
    }

    /// <summary>Returns to the position saved by <see cref="Rewind"/>.</summary>
    public void Back() => _pos = _backPos;

    /// <summary>The byte at the position without moving, or 0 past the end.</summary>
    public byte Current() => _pos < _size ? _buffer[_pos] : (byte)0;

    /// <summary>
    /// Makes room for <paramref name="size"/> more bytes after the position: a full buffer is replaced by
    /// one of position + size rounded up to whole steps, keeping the first position bytes.
    /// </summary>
    public void EnsureCapability(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        var needed = (long)_pos + size;
        if (needed <= _buffer.Length)
            return;
        var capacity = (needed + BufferStepSize - 1) / BufferStepSize * BufferStepSize;
        if (capacity > Array.MaxLength)
            throw new InvalidOperationException("config buffer cannot grow past " + Array.MaxLength + " bytes");
        var grown = new byte[capacity];
        _buffer.AsSpan(0, _pos).CopyTo(grown);
        _buffer = grown;
    }

    public void WriteByte(byte value)
    {
        EnsureCapability(1);
        _buffer[_pos++] = value;
    }

    public void WriteShort(short value)
    {
        EnsureCapability(2);
        BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(_pos), value);
        _pos += 2;
    }

    public void WriteInt(int value)
    {
        EnsureCapability(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_pos), value);
        _pos += 4;
    }

    public void WriteLong(long value)
    {
        EnsureCapability(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(_pos), value);
        _pos += 8;
    }

    /// <summary>An int16 length, then the bytes; more than <see cref="short.MaxValue"/> bytes is refused.</summary>
    public void WriteByteArray(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > short.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(bytes), "a byte array holds at most " + short.MaxValue + " bytes");
        EnsureCapability(2 + bytes.Length);
        BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(_pos), (short)bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_pos + 2));
        _pos += 2 + bytes.Length;
    }

    /// <summary>The UTF-8 bytes of <paramref name="value"/> as a byte array; at most 32767 bytes.</summary>
    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var length = Encoding.UTF8.GetByteCount(value);
        if (length > short.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(value), "a text holds at most " + short.MaxValue + " UTF-8 bytes");
        EnsureCapability(2 + length);
        BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(_pos), (short)length);
        Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_pos + 2));
        _pos += 2 + length;
    }

    public void WriteFloat(float value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        WriteByteArray(bytes);
    }

    public void WriteDouble(double value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(bytes, value);
        WriteByteArray(bytes);
    }

    /// <summary>Writes a 32-bit value at <paramref name="pos"/> without moving the position (a back-patched placeholder).</summary>
    internal void WriteIntAt(int pos, int value)
    {
        if (pos < 0 || pos > _pos - 4)
            throw new ArgumentOutOfRangeException(nameof(pos));
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(pos), value);
    }

    public bool ReadByte(out byte value)
    {
        if (_pos >= _size)
        {
            value = 0;
            return false;
        }
        value = _buffer[_pos++];
        return true;
    }

    public bool ReadShort(out short value)
    {
        if (_size - _pos < 2)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadInt16LittleEndian(_buffer.AsSpan(_pos));
        _pos += 2;
        return true;
    }

    public bool ReadInt(out int value)
    {
        if (_size - _pos < 4)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_pos));
        _pos += 4;
        return true;
    }

    public bool ReadLong(out long value)
    {
        if (_size - _pos < 8)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadInt64LittleEndian(_buffer.AsSpan(_pos));
        _pos += 8;
        return true;
    }

    /// <summary>An int16 length and that many bytes, copied; a negative length or one past the size fails.</summary>
    public bool ReadByteArray(out byte[]? value)
    {
        if (!ReadSpan(out var bytes))
        {
            value = null;
            return false;
        }
        value = bytes.ToArray();
        return true;
    }

    /// <summary>A byte array decoded as UTF-8 (invalid sequences become replacement characters).</summary>
    public bool ReadString(out string? value)
    {
        if (!ReadSpan(out var bytes))
        {
            value = null;
            return false;
        }
        value = bytes.Length == 0 ? string.Empty : Encoding.UTF8.GetString(bytes);
        return true;
    }

    /// <summary>A byte array of at least 4 bytes whose first 4 are the single-precision value.</summary>
    public bool ReadFloat(out float value)
    {
        var start = _pos;
        if (!ReadSpan(out var bytes) || bytes.Length < 4)
        {
            _pos = start;
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadSingleLittleEndian(bytes);
        return true;
    }

    /// <summary>A byte array of at least 8 bytes whose first 8 are the double-precision value.</summary>
    public bool ReadDouble(out double value)
    {
        var start = _pos;
        if (!ReadSpan(out var bytes) || bytes.Length < 8)
        {
            _pos = start;
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadDoubleLittleEndian(bytes);
        return true;
    }

    /// <summary>The bytes of an int16-length byte array, in place (valid until the buffer is replaced).</summary>
    internal bool ReadSpan(out ReadOnlySpan<byte> bytes)
    {
        if (_size - _pos < 2)
        {
            bytes = default;
            return false;
        }
        int length = BinaryPrimitives.ReadInt16LittleEndian(_buffer.AsSpan(_pos));
        if (length < 0 || _size - _pos - 2 < length)
        {
            bytes = default;
            return false;
        }
        bytes = new ReadOnlySpan<byte>(_buffer, _pos + 2, length);
        _pos += 2 + length;
        return true;
    }

    /// <summary>Moves past <paramref name="count"/> bytes; fails without moving when fewer remain.</summary>
    internal bool Skip(int count)
    {
        if (count < 0 || _size - _pos < count)
            return false;
        _pos += count;
        return true;
    }

    /// <summary>A copy of the bytes written so far (everything before the position).</summary>
    public byte[] ToArray() => _buffer.AsSpan(0, _pos).ToArray();

    /// <summary>
    /// Writes the first position bytes to <paramref name="fileName"/>, through a temporary file beside it
    /// so that a failed write never leaves a partial file. An exception is logged and gives false.
    /// </summary>
    public bool Write(string fileName)
    {
        try
        {
            AtomicFile.WriteAllBytes(fileName, _buffer.AsSpan(0, _pos));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Write config file failed:", fileName, " ", e.Message);
            return false;
        }
    }

    /// <summary>
    /// Reads <paramref name="size"/> bytes from <paramref name="stream"/> into the buffer from position 0,
    /// however many reads that takes. <see cref="Size"/> becomes the number of bytes read; the result is
    /// true only when all of them arrived. A size above <see cref="MaxFileSize"/> is refused unread.
    /// </summary>
    public bool Read(Stream stream, int size)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _pos = 0;
        _size = 0;
        if (size < 0 || size > MaxFileSize)
            return false;
        if (size > _buffer.Length)
            _buffer = new byte[(size + (long)BufferStepSize - 1) / BufferStepSize * BufferStepSize];
        var read = 0;
        while (read < size)
        {
            var count = stream.Read(_buffer, read, size - read);
            if (count <= 0)
                break;
            read += count;
        }
        _size = read;
        return read == size;
    }

    /// <summary>
    /// Takes <paramref name="data"/> when given (position 0, size its length); otherwise loads the whole
    /// file. Fails when the file is longer than <see cref="MaxFileSize"/>, cannot be opened, or ends before
    /// its length. Exceptions are logged and give false.
    /// </summary>
    public bool Read(string fileName, byte[]? data)
    {
        if (data != null)
        {
            _buffer = data;
            _pos = 0;
            _size = data.Length;
            return true;
        }
        try
        {
            using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = stream.Length;
            if (length > MaxFileSize)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Config file too large:", fileName, " ", length);
                return false;
            }
            _buffer = new byte[length];
            return Read(stream, (int)length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Read config file failed:", fileName, " ", e.Message);
            _pos = 0;
            _size = 0;
            return false;
        }
    }
}
