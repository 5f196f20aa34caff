/*
 * Checks when references between Lua and C# are let go. Collecting a userdata, disposing a
 * function on a worker thread or leaving it to the finaliser only adds to a queue counted by
 * `PendingReleaseCount`; `ReleasePending` then carries the releases out and returns their number.
 * So these tests go in a fixed order: drop the reference, collect if needed, look at the counts,
 * run the pass, look again. Others cover closing the state and reusing recycled table objects.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaReleaseTests : IDisposable
{
    private readonly LuaState _state = LuaScript.NewState();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void CollectedUserdataIsReleasedOnlyByTheReleasePass()
    {
        var probe = new BindingProbe("held");
        using (var globals = _state.Globals)
            globals.SetObject("probe", probe);
        // Passing the object to Lua a second time gives an equal value and adds no second entry to
        // the host table.
        LuaScript.Run(_state, "local again = probe:Self() assert(again == probe)");
        Assert.Equal(1, _state.HostObjectCount);

        LuaScript.Run(_state, "probe = nil");
        _state.CollectGarbage();

        // Lua's finaliser only queued the release; the object is still in the table.
        Assert.Equal(1, _state.HostObjectCount);
        Assert.Equal(1, _state.PendingReleaseCount);

        Assert.Equal(1, _state.ReleasePending());
        Assert.Equal(0, _state.HostObjectCount);
        Assert.Equal(0, _state.PendingReleaseCount);

        // The same object can travel again afterwards.
        using (var globals = _state.Globals)
        {
            globals.SetObject("probe", probe);
            Assert.Same(probe, globals.GetObject<BindingProbe>("probe"));
        }
    }

    [Fact]
    public void AnObjectPushedAgainWhileItsOldUserdataAwaitsReleaseStaysValid()
    {
        var probe = new BindingProbe("twice");
        using var globals = _state.Globals;
        globals.SetObject("probe", probe);
        LuaScript.Run(_state, "probe = nil");
        _state.CollectGarbage();
        // A new userdata for the same object before the pass ran: the pass must not drop it.
        globals.SetObject("probe", probe);

        // The queued release belongs to the old userdata, while the table entry now serves the new
        // one, so the count stays 1 and the script can still read `Name`.
        _state.ReleasePending();

        Assert.Equal(1, _state.HostObjectCount);
        Assert.Equal("twice", LuaScript.Run(_state, "return probe.Name"));
    }

    [Fact]
    public void AFunctionDisposedOnAWorkerIsReleasedOnTheMainThreadOnly()
    {
        LuaScript.Run(_state, "function answer() return 'kept' end");
        var function = _state.GetFunction("answer")!;
        // An exception that escapes a thread's delegate ends the process, so the worker hands it
        // over in this variable, read after `Join`.
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                function.Dispose();
                // The state itself refuses every other thread.
                _state.DoString("x = 1");
            }
            catch (Exception e)
            {
                failure = e;
            }
        });

        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.IsType<InvalidOperationException>(failure);
        Assert.False(function.IsAlive);
        // The worker's `Dispose` marked the reference dead at once but left the Lua side to this
        // thread's pass.
        Assert.Equal(1, _state.PendingReleaseCount);
        Assert.Equal(1, _state.ReleasePending());
        Assert.Equal(0, _state.PendingReleaseCount);
    }

    [Fact]
    public void AReferenceLeftToTheFinaliserIsQueuedToo()
    {
        LuaScript.Run(_state, "function answer() end");
        DropReference(_state);

        GC.Collect();
        // Finalisers run on their own thread, so the count is only settled after this wait.
        GC.WaitForPendingFinalizers();

        Assert.Equal(1, _state.PendingReleaseCount);
        _state.ReleasePending();
        Assert.Equal(0, _state.PendingReleaseCount);
    }

    [Fact]
    public void ReferencesDieWithTheirState()
    {
        var state = LuaScript.NewState();
        LuaScript.Run(state, "function answer() return 1 end");
        var function = state.GetFunction("answer")!;

        state.Dispose();

        Assert.False(function.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => function.Call());
        function.Dispose();
    }

    [Fact]
    public void AStateRefusesToCloseUnderARunningCall()
    {
        _state.Register("closeState", static s =>
        {
            s.Dispose();
            return 0;
        });

        // The refusal reaches the script as an ordinary Lua error, so `pcall` gives false and the
        // message, and the state stays open.
        var result = LuaScript.Run(_state, "return pcall(closeState)");

        Assert.Contains("false|InvalidOperationException: a Lua state cannot be closed from inside a call from Lua", result);
        Assert.False(_state.IsDisposed);
    }

    [Fact]
    public void ARecycledTableObjectStandsForTheNextTableHandedToCSharpAndNoLongerForItsOld()
    {
        LuaScript.Run(_state, "first = { name = 'first' } second = { name = 'second' }");
        using var globals = _state.Globals;
        var first = globals.GetTable("first")!;
        var firstAddress = first.Address;
        first.Recycle();
        Assert.False(first.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => first.Push());
        // A second recycle must not add the object to the spares twice, or two later tables could
        // share it.
        first.Recycle();
        Assert.Equal(1, _state.SpareTableCount);

        var second = globals.GetTable("second")!;
        Assert.Same(first, second);
        Assert.Equal("second", second.GetString("name"));
        // Both tables are still held by globals, so their addresses have to differ.
        Assert.NotEqual(firstAddress, second.Address);
        second.Set("seen", true);
        Assert.Equal("true|nil", LuaScript.Run(_state, "return tostring(second.seen) .. '|' .. tostring(first.seen)"));
        Assert.Equal(0, _state.SpareTableCount);

        // A plain dispose keeps nothing for reuse, and a table recycled after its state closed is not kept.
        second.Dispose();
        var third = globals.GetTable("first")!;
        Assert.NotSame(second, third);
        // The fixture's own `Dispose` closes this state again afterwards, so closing twice has to
        // be harmless.
        _state.Dispose();
        third.Recycle();
        Assert.Equal(0, _state.SpareTableCount);
    }

    /// <summary>
    /// Inlined, the reference could stay alive in the caller's frame and the collection would not
    /// finalise it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropReference(LuaState state) => _ = state.GetFunction("answer");
}
