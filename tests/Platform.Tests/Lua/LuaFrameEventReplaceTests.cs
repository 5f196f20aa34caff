/*
 * Drives `FrameEvents.Update:Replace` from Lua and checks the outcome by dispatching the event
 * from C#. The script leaves its listeners and the `calls` log as globals, so later chunks run on
 * the same state can name them. Order matters: register, replace, dispatch once, then read the
 * log.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>Swapping a listener function in place, as a reloaded module's new code takes over its registrations.</summary>
[Collection("Engine")]
public sealed class LuaFrameEventReplaceTests : IDisposable
{
    private readonly LuaState _state = LuaScript.NewState();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void EveryRegistrationOfTheOldFunctionRunsTheNewOneWithItsOwnSelf()
    {
        LuaScript.Run(_state, """
            calls = {}
            local a, b = { name = "a" }, { name = "b" }
            oldListener = function(self) calls[#calls + 1] = "old " .. self.name end
            newListener = function(self) calls[#calls + 1] = "new " .. self.name end
            other = function() calls[#calls + 1] = "other" end
            FrameEvents.Update:Add(oldListener, a)
            FrameEvents.Update:Add(other)
            FrameEvents.Update:Add(oldListener, b)
            """);

        // The result counts swapped registrations: `oldListener` was added twice, with selves `a`
        // and `b`, hence 2.
        Assert.Equal("2", LuaScript.Run(_state, "return FrameEvents.Update:Replace(oldListener, newListener)"));
        Assert.Equal(0, _state.DispatchEvent(LuaFrameEvent.Update, 0.1, 0.1));

        // The new function takes over the old positions, so `other` still runs between the two.
        Assert.Equal("new a,other,new b", LuaScript.Run(_state, "return table.concat(calls, ',')"));
        // Nothing registered the old function any more, and other events were never touched.
        Assert.Equal("0|0", LuaScript.Run(_state,
            "return FrameEvents.Update:Replace(oldListener, newListener), FrameEvents.LateUpdate:Replace(other, newListener)"));
        Assert.Contains("Replace needs a function, got nil",
            LuaScript.Run(_state, "return select(2, pcall(FrameEvents.Update.Replace, FrameEvents.Update, other, nil))"));
    }
}
