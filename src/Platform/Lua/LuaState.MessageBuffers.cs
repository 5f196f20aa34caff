using static Platform.Lua.LuaNative;

namespace Platform.Lua;

// The two shared message buffers: game-server frames pass between the host and the scripts through them.
public sealed unsafe partial class LuaState
{
    /// <summary>Capacity of each message buffer: the largest frame a game server may send or a script may build.</summary>
    public const int MessageBufferCapacity = 1_048_576;

    /// <summary>
    /// The global function through which scripts reach a message buffer:
    /// <c>local pointer, size = GetMessageBuffer(version)</c>, then <c>ffi.cast("uint8_t*", pointer)</c>.
    /// Version 2 names the version-2 buffer, any other number the version-1 buffer.
    /// </summary>
    public const string MessageBufferFunction = "GetMessageBuffer";

    private NativeBuffer? _messageBuffer1;
    private NativeBuffer? _messageBuffer2;

    /// <summary>
    /// The message buffer of <paramref name="version"/> (2 for version 2, anything else for version 1),
    /// allocated once with the state and freed when it closes.
    /// </summary>
    public NativeBuffer MessageBuffer(int version)
    {
        CheckOwner();
        return (version == 2 ? _messageBuffer2 : _messageBuffer1)!;
    }

    // Called by the constructor once the core is installed.
    private void CreateMessageBuffers()
    {
        _messageBuffer1 = new NativeBuffer(MessageBufferCapacity);
        _messageBuffer2 = new NativeBuffer(MessageBufferCapacity);
        Register(MessageBufferFunction, &PushMessageBuffer);
    }

    // Called by Dispose after the native state is closed: no script can reach the memory any more.
    private void FreeMessageBuffers()
    {
        _messageBuffer1?.Free();
        _messageBuffer2?.Free();
    }

    private static int PushMessageBuffer(LuaState state)
    {
        var version = state.ArgumentCount >= 1 && state.IsNumber(1) ? state.ToNumber(1) : 1;
        var buffer = state.MessageBuffer(version == 2 ? 2 : 1);
        lua_pushlightuserdata(state._current, (void*)buffer.Address);
        state.PushInteger(buffer.Capacity);
        return 2;
    }
}
