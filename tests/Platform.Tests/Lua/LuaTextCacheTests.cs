/*
 * Checks that `LuaTextCache` turns UTF-8 bytes into the right string and hands out the same
 * instance for a repeated short text. `Assert.Same` tests the reuse, `Assert.Equal` the content.
 */
using System.Text;
using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaTextCacheTests
{
    [Fact]
    public void A_repeated_short_text_is_the_same_string_and_every_text_reads_back_exactly()
    {
        var cache = new LuaTextCache();
        var name = cache.Get("SystemTipConfig_Cn"u8);

        Assert.Same(name, cache.Get("SystemTipConfig_Cn"u8));
        // Many texts share the slots: whatever was evicted, each answer is its own text.
        for (var i = 0; i < 2000; i++)
        {
            var text = "name" + i + "é";
            Assert.Equal(text, cache.Get(Encoding.UTF8.GetBytes(text)));
        }
        // `x` takes one byte in UTF-8, so this text is one byte over the limit; such a text gets a
        // new string on each call.
        var long1 = new string('x', LuaTextCache.MaxBytes + 1);
        Assert.Equal(long1, cache.Get(Encoding.UTF8.GetBytes(long1)));
        Assert.NotSame(cache.Get(Encoding.UTF8.GetBytes(long1)), cache.Get(Encoding.UTF8.GetBytes(long1)));
        Assert.Equal("", cache.Get([]));
    }

    [Fact]
    public void Texts_read_from_the_stack_come_from_the_cache()
    {
        using var state = new LuaState();
        state.PushString("bundle_name");
        state.PushString("bundle_name");

        Assert.Same(state.ToText(-1), state.ToText(-2));
        state.Pop(2);
    }
}
