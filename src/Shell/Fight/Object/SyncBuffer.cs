using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Assets.Script.Lua;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Fight.Object;

/// <summary>
/// The managed mirror of the shared object buffer, with the cursor-based reader and writer of object
/// records (uid: 4 bytes, key count: 1 byte, then key/value pairs sized by <see cref="ZObjectDefine.KeyIndicator"/>).
/// A script writes a batch or a request into the shared block, calls the shell, and the reply overwrites
/// the request. One cursor for the whole process: a nested exchange must not start while one is parsed.
/// Writes past the buffer and sizes beyond it throw, so the calling script gets an error and nothing is
/// written outside the block. Main thread only.
/// </summary>
public static class SyncBuffer
{
    public const int TypeByte = 2;
    public const int TypeShort = 3;
    public const int TypeInt = 4;
    public const int TypeLong = 5;
    public const int TypeFloat = 6;
    public const int TypeDouble = 7;
    public const int MaxCacheSize = 8;

    /// <summary>Bytes of a record's head: the uid and the key count.</summary>
    public const int RecordHeadSize = 5;

    private static nint _bufferPtr;
    private static NativeBuffer? _shared;
    private static byte[] _buffer = [];
    private static ObjectData _objData = new();
    private static int _bufferSize;
    private static int _buffPos;
    private static int _recordPos;

    /// <summary>Where <see cref="GetIntCount"/> and <see cref="GetByteCount"/> put their elements.</summary>
    public static int[] CacheInt { get; private set; } = new int[MaxCacheSize];

    /// <summary>Where <see cref="GetFloatCount"/> puts its elements.</summary>
    public static float[] CacheFloat { get; private set; } = new float[MaxCacheSize];

    /// <summary>True once <see cref="Init"/> took the shared buffer.</summary>
    public static bool IsInit => _bufferPtr != 0;

    /// <summary>Length of the buffer (0 before <see cref="Init"/>).</summary>
    public static int Capacity => _buffer.Length;

    /// <summary>The managed mirror, for readers of a reply in the same process (tests, diagnostics).</summary>
    internal static ReadOnlySpan<byte> Buffer => _buffer;

    /// <summary>
    /// Takes the shared buffer of the running Lua state, writes the key table at its start and has the
    /// state keep it for the scripts' record writer. Does nothing while a buffer is taken; false without a state.
    /// </summary>
    public static bool Init() => _bufferPtr != 0 || Init(LuaManager.Instance.GetLuaState());

    /// <summary>As <see cref="Init()"/> with a given state (a host that runs its own state, such as a benchmark).</summary>
    public static bool Init(LuaState? state)
    {
        if (_bufferPtr != 0)
            return true;
        if (state == null || state.IsDisposed)
            return false;
        var shared = state.ObjectBuffer;
        _shared = shared;
        _bufferPtr = shared.Address;
        _buffer = new byte[shared.Capacity];
        _objData = new ObjectData();
        CacheInt = new int[MaxCacheSize];
        CacheFloat = new float[MaxCacheSize];
        ZObjectDefine.KeyIndicator.CopyTo(_buffer);
        ToLua(LuaState.ObjectKeyTableSize);
        state.KeepObjectKeyTable();
        _bufferSize = 0;
        _buffPos = 0;
        return true;
    }

    /// <summary>The shared block the buffer mirrors, or null before <see cref="Init"/>.</summary>
    internal static NativeBuffer? Shared => _bufferPtr != 0 ? _shared : null;

    /// <summary>Copies <paramref name="size"/> bytes of the shared block in and puts the cursor at 0.</summary>
    public static void FromLua(int size)
    {
        var shared = SharedOrThrow();
        if ((uint)size > (uint)_buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(size), size, "the object buffer holds " + _buffer.Length + " bytes");
        shared.Span[..size].CopyTo(_buffer);
        _bufferSize = size;
        _buffPos = 0;
    }

    /// <summary>Copies the first <paramref name="size"/> bytes out to the shared block (after a reply).</summary>
    public static void ToLua(int size)
    {
        var shared = SharedOrThrow();
        _buffer.AsSpan(0, size).CopyTo(shared.Span);
    }

    public static void Reset() => _buffPos = 0;

    public static int Pos() => _buffPos;

    /// <summary>Moves the cursor back to an offset it stood at (a reply entry that turned out empty).</summary>
    public static void SetPos(int pos) => _buffPos = Math.Clamp(pos, 0, _buffer.Length);

    public static void RecordPos() => _recordPos = _buffPos;

    public static void ResumePos() => _buffPos = _recordPos;

    /// <summary>Forgets the shared buffer, so that the next <see cref="Init"/> takes it again.</summary>
    public static void Destory()
    {
        _bufferPtr = 0;
        _shared = null;
    }

    /// <summary>Logs the first bytes of the buffer as upper-case hexadecimal, each followed by a space, on the engine's error log.</summary>
    public static void PrintBuffer(int size)
    {
        size = Math.Clamp(size, 0, _buffer.Length);
        var text = new StringBuilder(size * 3);
        for (var i = 0; i < size; i++)
            text.Append(_buffer[i].ToString("X2")).Append(' ');
        EngineLog.Error(text.ToString());
    }

    /// <summary>Value size in bytes of a key (0: the key has no size).</summary>
    public static int KeySize(byte key) => KeySizes[key];

    /// <summary>Width of an element type, 0 for a code that is not 2 to 7.</summary>
    public static int TypeWidth(int type) => type switch
    {
        TypeByte => 1,
        TypeShort => 2,
        TypeInt or TypeFloat => 4,
        TypeLong or TypeDouble => 8,
        _ => 0,
    };

    // Value size of every key byte, worked out once from the key table: the record parser looks sizes up here.
    private static readonly byte[] KeySizes = BuildKeySizes();

    private static byte[] BuildKeySizes()
    {
        var sizes = new byte[256];
        for (var key = 0; key < sizes.Length; key++)
        {
            var entry = ZObjectDefine.KeyIndicator[key];
            sizes[key] = (byte)(TypeWidth(entry & 0x0F) * (entry >> 4));
        }
        return sizes;
    }

    /// <summary>
    /// Indexes the record at the cursor. True when every pair was indexed; the cursor then stands at the
    /// next record. A record cut short anywhere (its uid, its count, a key or a value running past the
    /// valid bytes) or a key without a size gives false, which ends a batch.
    /// </summary>
    public static bool NextObject()
    {
        var buffer = _buffer;
        var end = _bufferSize;
        var pos = _buffPos;
        if (pos + 4 > end)
            return false;
        var data = _objData;
        data.Uid = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(pos, 4));
        pos += 4;
        if (pos >= end)
        {
            _buffPos = pos;
            return false;
        }
        var count = buffer[pos++];
        data.Count = count;
        var keys = data.Keys;
        var positions = data.Positions;
        var sizes = KeySizes;
        for (var i = 0; i < count; i++)
        {
            if (pos >= end)
            {
                _buffPos = pos;
                return false;
            }
            var key = buffer[pos++];
            keys[i] = key;
            positions[i] = pos;
            var size = sizes[key];
            if (size == 0 || pos + size > end)
            {
                _buffPos = pos;
                return false;
            }
            pos += size;
        }
        _buffPos = pos;
        return true;
    }

    public static int Uid() => _objData.Uid;

    public static int Count() => _objData.Count;

    public static byte Key(int index) => _objData.GetKey(index);

    public static int GetInt(int index)
    {
        _buffPos = _objData.GetPos(index);
        return (int)ReadInt(4);
    }

    public static float GetFloat(int index)
    {
        _buffPos = _objData.GetPos(index);
        return ReadFloat();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 GetVector3(int index)
    {
        var pos = _objData.GetPos(index);
        _buffPos = pos + 12;
        // Three little-endian floats in one bounds-checked read (the host is little-endian).
        return BitConverter.IsLittleEndian
            ? MemoryMarshal.Read<Vector3>(_buffer.AsSpan(pos, 12))
            : new Vector3(ReadFloatAt(pos), ReadFloatAt(pos + 4), ReadFloatAt(pos + 8));
    }

    public static Quaternion GetQuaternion(int index)
    {
        _buffPos = _objData.GetPos(index);
        return new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
    }

    /// <summary>The byte at pair <paramref name="index"/>'s value; the cursor stays on it.</summary>
    public static byte GetByte(int index)
    {
        _buffPos = _objData.GetPos(index);
        return _buffer[_buffPos];
    }

    /// <summary>For a key of int elements: up to 8 of them into <see cref="CacheInt"/>; false (nothing copied) for another type.</summary>
    public static bool GetIntCount(int index) => CopyElements(index, TypeInt);

    /// <summary>For a key of float elements: up to 8 of them into <see cref="CacheFloat"/>; false (nothing copied) for another type.</summary>
    public static bool GetFloatCount(int index) => CopyElements(index, TypeFloat);

    /// <summary>For a key of byte elements: up to 8 of them widened into <see cref="CacheInt"/>; false (nothing copied) for another type.</summary>
    public static bool GetByteCount(int index) => CopyElements(index, TypeByte);

    /// <summary>Writes the low <paramref name="size"/> bytes (up to 8) of a value, little-endian, and advances.</summary>
    public static void WriteInt(long value, int size)
    {
        EnsureRoom(size);
        for (var i = 0; i < size; i++)
            _buffer[_buffPos + i] = (byte)(value >> (8 * i));
        _buffPos += size;
    }

    public static void PutInt(byte key, int value)
    {
        EnsureRoom(5);
        _buffer[_buffPos++] = key;
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_buffPos), value);
        _buffPos += 4;
    }

    public static void PutFloat(byte key, float value)
    {
        EnsureRoom(5);
        _buffer[_buffPos++] = key;
        WriteFloatUnchecked(value);
    }

    public static void PutByte(byte key, byte b)
    {
        EnsureRoom(2);
        _buffer[_buffPos++] = key;
        _buffer[_buffPos++] = b;
    }

    public static void PutVector3(byte key, Vector3 v)
    {
        EnsureRoom(13);
        _buffer[_buffPos++] = key;
        if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.Write(_buffer.AsSpan(_buffPos, 12), in v);
            _buffPos += 12;
            return;
        }
        WriteFloatUnchecked(v.X);
        WriteFloatUnchecked(v.Y);
        WriteFloatUnchecked(v.Z);
    }

    /// <summary>17 bytes: the key, then x, y, z and w.</summary>
    public static void PutQuaternion(byte key, Quaternion q)
    {
        EnsureRoom(17);
        _buffer[_buffPos++] = key;
        WriteFloatUnchecked(q.X);
        WriteFloatUnchecked(q.Y);
        WriteFloatUnchecked(q.Z);
        WriteFloatUnchecked(q.W);
    }

    /// <summary>The layout of a bind offset: the key, the id as a float, then the two vectors.</summary>
    public static void Put2Vector3(byte key, byte id, Vector3 first, Vector3 second)
    {
        EnsureRoom(29);
        _buffer[_buffPos++] = key;
        WriteFloatUnchecked(id);
        WriteFloatUnchecked(first.X);
        WriteFloatUnchecked(first.Y);
        WriteFloatUnchecked(first.Z);
        WriteFloatUnchecked(second.X);
        WriteFloatUnchecked(second.Y);
        WriteFloatUnchecked(second.Z);
    }

    /// <summary>Writes <paramref name="count"/> as a <paramref name="size"/>-byte integer at <paramref name="pos"/>; the cursor stays where it was.</summary>
    public static void WriteCount(int pos, int count, int size)
    {
        var cursor = _buffPos;
        _buffPos = pos;
        WriteInt(count, size);
        _buffPos = cursor;
    }

    /// <summary>Reads a little-endian unsigned integer of 1, 2 or 4 bytes at the cursor and advances.</summary>
    public static uint ReadInt(int size)
    {
        if (_buffPos + size > _buffer.Length)
            throw new InvalidOperationException("object record read past the buffer");
        uint value = size switch
        {
            1 => _buffer[_buffPos],
            2 => BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(_buffPos)),
            _ => BinaryPrimitives.ReadUInt32LittleEndian(_buffer.AsSpan(_buffPos)),
        };
        _buffPos += size;
        return value;
    }

    private static float ReadFloatAt(int pos) => BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(pos, 4));

    private static float ReadFloat()
    {
        var value = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(_buffPos));
        _buffPos += 4;
        return value;
    }

    private static bool CopyElements(int index, int type)
    {
        var entry = ZObjectDefine.KeyIndicator[_objData.GetKey(index)];
        if ((entry & 0x0F) != type)
            return false;
        var count = Math.Min(entry >> 4, MaxCacheSize);
        var pos = _objData.GetPos(index);
        for (var i = 0; i < count; i++)
        {
            switch (type)
            {
                case TypeInt:
                    CacheInt[i] = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(pos + 4 * i));
                    break;
                case TypeFloat:
                    CacheFloat[i] = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(pos + 4 * i));
                    break;
                default:
                    CacheInt[i] = _buffer[pos + i];
                    break;
            }
        }
        return true;
    }

    private static void WriteFloatUnchecked(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_buffPos), value);
        _buffPos += 4;
    }

    private static void EnsureRoom(int bytes)
    {
        if (_buffPos + bytes > _buffer.Length)
            throw new InvalidOperationException("object buffer full: " + (_buffPos + bytes) + " bytes needed, " + _buffer.Length + " available");
    }

    private static NativeBuffer SharedOrThrow() =>
        _bufferPtr != 0 && _shared != null ? _shared : throw new InvalidOperationException("the object buffer is not set up (ZObjectKit.Init)");
}
