/*
 * Checks that C# and Lua scripts see the same memory in a message buffer, by writing on one side
 * and reading on the other. Versions 1 and 2 have separate buffers, which live as long as the
 * state, so the test closes the state by hand before its last assertions.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

[Collection("Engine")]
public sealed class MessageBufferTests
{
    [Fact]
    public void Scripts_and_the_host_share_each_version_of_the_message_buffer_until_the_state_closes()
    {
        var state = new LuaState();
        var version1 = state.MessageBuffer(1);
        var version2 = state.MessageBuffer(2);
        Assert.NotEqual(version1.Address, version2.Address);
        // Asking for version 0 gives the buffer of version 1.
        Assert.Same(version1, state.MessageBuffer(0));
        Assert.Equal(LuaState.MessageBufferCapacity, version2.Span.Length);

        state.DoString("""
            local ffi = require("ffi")
            local p1, size1 = GetMessageBuffer(1)
            local p2, size2 = GetMessageBuffer(2)
            sizes = size1 .. "," .. size2
            same = ffi.cast("uintptr_t", p2) == ffi.cast("uintptr_t", GetMessageBuffer(2))
            local buf = ffi.cast("uint8_t*", p2)
            buf[0] = 0xFE
            buf[size2 - 1] = 7
            seen = ffi.cast("uint8_t*", p1)[5]
            """);
        // The first script read `seen` before this write, so a second script has to read the byte
        // again.
        version1.Span[5] = 42;
        state.DoString("""seen = require("ffi").cast("uint8_t*", GetMessageBuffer(1))[5]""");

        using (var globals = state.Globals)
        {
            Assert.Equal("1048576,1048576", globals.GetString("sizes"));
            Assert.True(globals.GetBoolean("same"));
            Assert.Equal(42, globals.GetNumber("seen"));
        }
        Assert.Equal(0xFE, version2.Span[0]);
        Assert.Equal(7, version2.Span[^1]);

        state.Dispose();
        Assert.True(version2.IsFreed);
        Assert.Throws<ObjectDisposedException>(() => version2.Span.Length);
    }
}
