/*
 * Follows a LuaInvoker, which carries a success flag and a text to a Lua function. In the first
 * test a worker thread queues it on UnionMonoMgr and a frame runs it; in the second it is invoked
 * directly after the function's state has been replaced.
 */
using Assets.Script.Lua;
using Assets.Script.Mono;
using Assets.Script.Utils;

namespace Shell.Tests.Lua;

[Collection("Engine")]
public sealed class LuaInvokerTests
{
    [Fact]
    public void AResultQueuedByAWorkerReachesTheLuaFunctionOnTheMainThread()
    {
        using var host = new LuaHostFixture();
        host.Script("main.lua", "function GameStart() end function onDone(ok, data) got = tostring(ok) .. ':' .. data end");
        host.MapScripts();
        Assert.True(LuaManager.Instance.Start());
        var callback = host.State.GetFunction("onDone")!;

        var worker = new Thread(() => UnionMonoMgr.Instance.AddInvoke(new LuaInvoker(true, "body", callback)));
        worker.Start();
        // The worker must have finished queuing before the single frame below, or that frame could
        // find nothing to run.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        host.Session.Frames(1);

        using var globals = host.State.Globals;
        Assert.Equal("true:body", globals.GetString("got"));
    }

    [Fact]
    public void AFunctionOfAClosedStateIsNotCalled()
    {
        using var host = new LuaHostFixture();
        host.Script("main.lua", "function GameStart() end function onDone() end");
        host.MapScripts();
        Assert.True(LuaManager.Instance.Start());
        var callback = host.State.GetFunction("onDone")!;
        // The second start closes the state that owns the callback, so the Invoke below must
        // return without calling it or throwing.
        Assert.True(LuaManager.Instance.Start());

        new LuaInvoker(false, "late", callback).Invoke();

        Assert.False(callback.IsAlive);
    }
}
