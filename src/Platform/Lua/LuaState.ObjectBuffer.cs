using System.Runtime.InteropServices;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

// The shared object buffer: battle scripts and the host exchange packed object records through it.
public sealed unsafe partial class LuaState
{
    /// <summary>Size of the object buffer: the largest batch or reply one exchange can carry.</summary>
    public const int ObjectBufferCapacity = 1_048_576;

    /// <summary>Bytes of the key table the host writes at the buffer's start (one entry per key byte).</summary>
    public const int ObjectKeyTableSize = 256;

    /// <summary>
    /// The global function through which scripts reach the object buffer:
    /// <c>local pointer, size, keys = GetObjectBuffer()</c>, the buffer's address and size and the address
    /// of the kept key table (all zero bytes until the host kept one). The module "objectbuffer"
    /// (<see cref="LuaObjectBufferScript"/>) wraps them in a record writer and reader.
    /// </summary>
    public const string ObjectBufferFunction = "GetObjectBuffer";

    private NativeBuffer? _objectBuffer;
    private byte* _objectKeyTable;

    /// <summary>The object buffer, allocated once with the state and freed when it closes.</summary>
    public NativeBuffer ObjectBuffer
    {
        get
        {
            CheckOwner();
            return _objectBuffer!;
        }
    }

    /// <summary>
    /// Copies the key table the host has just written at the start of the object buffer into the state's
    /// own copy, which the scripts' record writer reads the value sizes from.
    /// </summary>
    public void KeepObjectKeyTable()
    {
        CheckOwner();
        _objectBuffer!.Span[..ObjectKeyTableSize].CopyTo(new Span<byte>(_objectKeyTable, ObjectKeyTableSize));
    }

    // Called by the constructor once the core is installed.
    private void CreateObjectBuffer()
    {
        _objectBuffer = new NativeBuffer(ObjectBufferCapacity);
        _objectKeyTable = (byte*)NativeMemory.AllocZeroed(ObjectKeyTableSize);
        Register(ObjectBufferFunction, &PushObjectBuffer);
        DoString(LuaObjectBufferScript.PreloadSource, LuaObjectBufferScript.ChunkName);
    }

    // Called by Dispose after the native state is closed: no script can reach the memory any more.
    private void FreeObjectBuffer()
    {
        _objectBuffer?.Free();
        if (_objectKeyTable != null)
            NativeMemory.Free(_objectKeyTable);
        _objectKeyTable = null;
    }

    private static int PushObjectBuffer(LuaState state)
    {
        var buffer = state.ObjectBuffer;
        lua_pushlightuserdata(state._current, (void*)buffer.Address);
        state.PushInteger(buffer.Capacity);
        lua_pushlightuserdata(state._current, state._objectKeyTable);
        return 3;
    }
}
