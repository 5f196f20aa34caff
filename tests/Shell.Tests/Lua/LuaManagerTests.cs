/*
 * Covers the life of the Lua state owned by LuaManager: start, frames, failed start, restart and
 * shutdown. Each test writes its scripts into a LuaHostFixture, maps them, calls Start and then
 * drives frames through the headless session. Results come back as Lua globals, as captured log
 * lines, or through the manager's cache, which outlives a state and so can report what happened
 * while one was closing.
 */
using Assets.Script.Lua;
using Assets.Script.Mono;
using Platform.Engine;
using Platform.Lua;

namespace Shell.Tests.Lua;

/// <summary>
/// LuaManager and UnionMonoMgr are process-wide, and xUnit runs the tests of one collection one
/// after another, so they do not disturb each other's state.
/// </summary>
[Collection("Engine")]
public sealed class LuaManagerTests
{
    [Fact]
    public void AFailingFrameListenerIsLoggedWithItsTracebackAndFramesGoOn()
    {
        using var host = new LuaHostFixture();
        host.Script("main.lua", """
            frames = 0
            FrameEvents.Update:Add(function(dt, udt)
              frames = frames + 1
              if frames % 3 == 0 then error("frame " .. frames .. " broke") end
            end)
            FrameEvents.LateUpdate:Add(function() lates = (lates or 0) + 1 end)
            function GameStart() started = true end
            """);
        host.MapScripts();

        Assert.True(LuaManager.Instance.Start());
        // Taken after the start and compared after the frames, so values left on the stack by a
        // failing listener would show.
        var top = host.State.Top;
        host.Session.Frames(9);

        Assert.Equal(9, host.Number("frames"));
        // The late listener ran in all nine frames, so an error in Update does not cut the rest of
        // the frame short.
        Assert.Equal(9, host.Number("lates"));
        // The failing frames left nothing behind on the stack.
        Assert.Equal(top, host.State.Top);
        var failures = host.Capture.LinesWith("Lua error in FrameEvents.Update: ");
        Assert.Equal(3, failures.Length);
        Assert.Contains("main:4: frame 9 broke", failures[2]);
        Assert.Contains("stack traceback:", host.Capture.Text);
    }

    [Fact]
    public void TheFrameDriverRunsTheReleasePassEveryFrame()
    {
        using var host = new LuaHostFixture();
        // The listener drops the only reference and forces a collection inside the frame, so the
        // object becomes releasable at a known moment rather than whenever Lua would collect it.
        host.Script("main.lua", """
            function GameStart() end
            FrameEvents.Update:Add(function() holder = nil collectgarbage() end)
            """);
        host.MapScripts();
        Assert.True(LuaManager.Instance.Start());
        var before = host.State.HostObjectCount;
        using (var globals = host.State.Globals)
            globals.SetObject("holder", new object());
        Assert.Equal(before + 1, host.State.HostObjectCount);

        host.Session.Frames(1);

        // Back to the earlier count after a single frame, with nothing pending: the release
        // follows the listener within the same frame.
        Assert.Equal(before, host.State.HostObjectCount);
        Assert.Equal(0, host.State.PendingReleaseCount);
    }

    [Fact]
    public void StartRunsMainThenGameStartWithModulesFromTheScriptLoader()
    {
        using var host = new LuaHostFixture();
        host.Script("main.lua", """
            local util = require "game.util"
            local cjson = require "cjson"
            order = util.note("main")
            function GameStart() order = order .. "," .. util.note("start") .. "," .. cjson.encode({ 1 }) end
            """);
        host.Script("game/util.lua", "return { note = function(s) return s end }");
        host.MapScripts();

        Assert.True(LuaManager.Instance.Start());

        using var globals = host.State.Globals;
        // The order shows that the body of main.lua finished before GameStart was called, and that
        // "cjson" resolves without a script file of its own.
        Assert.Equal("main,start,[1]", globals.GetString("order"));
        Assert.Single(UnionMonoMgrDrivers());
    }

    /// <summary>
    /// The cases fail at different stages: no entry script, no GameStart function, an error inside
    /// GameStart, and a script that does not compile.
    /// </summary>
    [Theory]
    [InlineData(null, "cannot open main")]
    [InlineData("x = 1", "attempt to call a nil value (global 'GameStart')")]
    [InlineData("function GameStart() error('no luck') end", "no luck")]
    [InlineData("this is not lua", "main:1:")]
    public void AFailedStartReturnsFalseAndKeepsTheReason(string? main, string reason)
    {
        using var host = new LuaHostFixture();
        if (main != null)
            host.Script("main.lua", main);
        host.MapScripts();

        Assert.False(LuaManager.Instance.Start());

        // The fixture empties this message when it is built, so the reason found here comes from
        // this start.
        Assert.Contains(reason, RunData.ExceptionMessage);
        Assert.Single(host.Capture.LinesWith("Start Lua failed:"));
        // The partly started state stays, and frames still run with it.
        Assert.NotNull(LuaManager.Instance.GetLuaState());
        host.Session.Frames(2);
    }

    /// <summary>
    /// Each run of main.lua appends "s" to the cache and each LuaDispose appends "d". Two starts
    /// therefore give "ss", but only one "d", because the second state is still running when the
    /// cache is read.
    /// </summary>
    [Fact]
    public void ARestartDisposesTheOldStateThroughLuaDisposeAndKeepsTheCache()
    {
        using var host = new LuaHostFixture();
        host.Script("main.lua", """
            local m = LuaManager.Instance
            m:CacheData("starts", (m:GetCacheData("starts") or "") .. "s")
            function GameStart() end
            function LuaDispose() m:CacheData("disposed", (m:GetCacheData("disposed") or "") .. "d") end
            """);
        host.MapScripts();
        var manager = LuaManager.Instance;

        Assert.True(manager.Start());
        var first = manager.GetLuaState()!;
        Assert.True(manager.Start());

        Assert.True(first.IsDisposed);
        Assert.NotSame(first, manager.GetLuaState());
        Assert.Equal("ss", manager.GetCacheData("starts"));
        Assert.Equal("d", manager.GetCacheData("disposed"));
        Assert.Null(manager.GetCacheData("never stored"));
        // The restart must not leave a second driver behind, or the frame events would run twice
        // per frame.
        Assert.Single(UnionMonoMgrDrivers());
        host.Session.Frames(1);
        Assert.Same(manager.GetLuaState(), manager.Driver!.State);
    }

    [Fact]
    public void LifecycleEventsReachTheRegisteredFunctionsAndDestroyClosesTheState()
    {
        // Not a using declaration, because the assertions at the end look at what disposing the
        // host caused.
        var host = new LuaHostFixture();
        LuaState state;
        var manager = LuaManager.Instance;
        try
        {
            // The note function joins its arguments with commas and ends each call with ";". A
            // call without arguments is recorded as ";" alone, and two calls as two entries, so
            // the count can be read from the text.
            host.Script("main.lua", """
                local m = LuaManager.Instance
                local function note(key)
                  return function(...)
                    local parts = {}
                    for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
                    m:CacheData(key, (m:GetCacheData(key) or "") .. table.concat(parts, ",") .. ";")
                  end
                end
                function GameStart()
                  m:SetLuaFunction(4, note("quit"))
                  m:SetLuaFunction(5, note("focus"))
                  m:SetLuaFunction(6, note("pause"))
                  m:SetLuaFunction(7, note("destroy"))
                  m:SetLuaFunction(3, note("three"))
                  m:SetLuaFunction(8, note("eight"))
                end
                """);
            host.MapScripts();
            // The cache is not emptied with a state, so notes from an earlier run would otherwise
            // stand in front of the new ones.
            foreach (var key in new[] { "quit", "focus", "pause", "destroy", "three", "eight" })
                manager.CacheData(key, null);
            Assert.True(manager.Start());
            state = manager.GetLuaState()!;

            // Each change of focus gets its own frame; set back without one, the loss might never
            // be noticed.
            host.Session.Backend.IsFocused = false;
            host.Session.Frames(1);
            host.Session.Backend.IsFocused = true;
            host.Session.Frames(1);
        }
        finally
        {
            // Ends the session: quit, then the host's destruction.
            host.Dispose();
        }

        Assert.Equal("false;true;", manager.GetCacheData("focus"));
        // Pause is the reverse of focus: losing focus gives focus false and pause true, and
        // regaining it gives the opposite.
        Assert.Equal("true;false;", manager.GetCacheData("pause"));
        Assert.Equal(";", manager.GetCacheData("quit"));
        Assert.Equal(";", manager.GetCacheData("destroy"));
        // Functions were registered under 3 and 8 as well, but nothing in this session calls them.
        Assert.Null(manager.GetCacheData("three"));
        Assert.Null(manager.GetCacheData("eight"));
        Assert.True(state.IsDisposed);
        Assert.Null(manager.GetLuaState());
        // With no state left, these queries answer null and 0 instead of throwing.
        Assert.Null(manager.GetStack());
        Assert.Equal(0, manager.GetLuaCount());
    }

    [Fact]
    public void ScriptsReachTheHostServices()
    {
        using var host = new LuaHostFixture();
        // The pcall passes m explicitly because m.DoString is fetched without the colon. The stack
        // is asked for while GameStart is running, so the trace has a frame from main.lua to show.
        host.Script("main.lua", """
            function GameStart()
              local m = LuaManager.Instance
              m:DoString("fromString = 6 * 7")
              local ok, e = pcall(m.DoString, m, "error('inner')")
              innerError = e
              local t = LuaManager.NewTable()
              t.x = 1
              newTable = type(t)
              stack = m:GetStack()
              memory = m:GetLuaMemory() > 0 and m:GetLuaCount() == math.floor(m:GetLuaMemory() / 1024)
              m:Gc(true, 0)
            end
            """);
        host.MapScripts();

        Assert.True(LuaManager.Instance.Start());

        using var globals = host.State.Globals;
        Assert.Equal(42, globals.GetNumber("fromString"));
        // An error in a DoString chunk reaches the calling script as an ordinary Lua error, placed
        // by the chunk's name and line.
        Assert.Contains("[string \"LuaManager.DoString\"]:1: inner", globals.GetString("innerError"));
        Assert.Equal("table", globals.GetString("newTable"));
        Assert.StartsWith("stack traceback:", globals.GetString("stack"));
        Assert.Contains("main:", globals.GetString("stack"));
        Assert.True(globals.GetBoolean("memory"));
    }

    /// <summary>
    /// Collects the frame drivers attached to the manager's scene object, so tests can assert that
    /// exactly one exists.
    /// </summary>
    private static List<LuaFrameDriver> UnionMonoMgrDrivers()
    {
        var drivers = new List<LuaFrameDriver>();
        UnionMonoMgr.Instance.SceneObject.GetComponents(drivers);
        return drivers;
    }
}
