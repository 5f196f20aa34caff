using System.Buffers.Binary;
using Assets.Script.Logger;
using Platform.Lua;

namespace Assets.Script.Fight.Object;

/// <summary>
/// The reader of id lists that scripts place in the shared object buffer before a read request: a 2-byte
/// count, then that many 4-byte ids. Its array grows only when a larger request arrives. Main thread only.
/// </summary>
public static class IdBuffer
{
    /// <summary>A 2-byte count and room for 256 ids.</summary>
    public const int InitialSize = 2 + 4 * 256;

    private static nint _bufferPtr;
    private static NativeBuffer? _shared;
    private static byte[] _buffer = [];
    private static int _bufferSize;
    private static int _buffPos;

    /// <summary>Number of ids of the last request.</summary>
    public static int Count { get; private set; }

    /// <summary>Takes the shared buffer that <see cref="SyncBuffer.Init"/> took (call it first).</summary>
    public static void Init()
    {
        if (_bufferPtr != 0 || SyncBuffer.Shared is not { } shared)
            return;
        _shared = shared;
        _bufferPtr = shared.Address;
        _buffer = new byte[InitialSize];
    }

    /// <summary>
    /// Copies a request of <paramref name="size"/> bytes and reads its count. False when the size is below
    /// 2 or beyond the shared block (nothing copied), or when the list is shorter than its count says.
    /// </summary>
    public static bool FromLua(int size)
    {
        if (size < 2 || _bufferPtr == 0 || _shared == null)
            return false;
        if (size > _shared.Capacity)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "IdBuffer size:" + size + " beyond the object buffer's " + _shared.Capacity + " bytes");
            return false;
        }
        if (_buffer.Length < size)
            _buffer = new byte[size];
        _shared.Span[..size].CopyTo(_buffer);
        _bufferSize = size;
        Count = BinaryPrimitives.ReadUInt16LittleEndian(_buffer);
        _buffPos = 2;
        return size >= 2 + 4 * Count;
    }

    /// <summary>The next id of the request.</summary>
    public static int NextId()
    {
        if (_buffPos + 4 > _bufferSize)
            throw new InvalidOperationException("id list read past its " + _bufferSize + " bytes");
        var id = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_buffPos));
        _buffPos += 4;
        return id;
    }

    public static void Destory()
    {
        _bufferPtr = 0;
        _shared = null;
    }
}
