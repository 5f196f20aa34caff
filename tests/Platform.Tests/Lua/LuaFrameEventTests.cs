/*
 * Checks two things a running state has to keep up: the JIT, which is switched off when it flushes
 * up to a limit, and the frame events, which C# dispatches to listeners added by scripts. The
 * tests with many traces attach a Lua trace callback and return its counts as space-separated text
 * for C# to parse. Tests that read log output point `EngineLog` at a `StringWriter` and put
 * `Console.Out` back in a `finally`, so a failed assertion cannot leave later tests writing to it.
 */
using Platform.Engine;
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>The console the failures are logged on is process-wide.</summary>
[Collection("Engine")]
public sealed class LuaFrameEventTests : IDisposable
{
    private readonly LuaState _state = LuaScript.NewState();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void AJitThatKeepsFlushingIsSwitchedOffAtTheNextSafePoint()
    {
        var console = new StringWriter();
        // Redirected only after `_state` was built, so a switch-off during set-up went to the
        // earlier console and is not in this text.
        EngineLog.SetConsole(console);
        try
        {
            // A starved JIT may already have tripped the guard while the state was set up.
            var stoppedBefore = _state.JitStopped;

            // What a JIT without machine-code memory does: flush its traces again and again.
            LuaScript.Run(_state, "for i = 1, " + LuaState.JitFlushLimit + " do jit.flush() end");

            Assert.True(_state.JitStopped);
            Assert.Equal("false", LuaScript.Run(_state, "return (jit.status())"));
            // One line is expected when this test caused the switch-off, none when the guard had
            // tripped already, since the JIT is then not switched off a second time.
            Assert.Equal(stoppedBefore ? 0 : 1, console.ToString().Split('\n').Count(line => line.Contains("Lua JIT switched off")));
        }
        finally
        {
            EngineLog.SetConsole(Console.Out);
        }
    }

    [Fact]
    public void AScriptSetOfThousandsOfTracesKeepsItsTracesAndItsJit()
    {
        // Traces of 1,100 chunks kept alive, as a game's modules are (a collected chunk frees its trace for
        // the next): more than the JIT's own limit of 1,000. The first 50 tell whether this process lets the
        // JIT have machine-code memory at all; without it every trace flushes, whatever the limits.
        LuaScript.Run(_state, """
            makeTraces = function(first, last)
            local started, flushed = 0, 0
            local function count(what) if what == "flush" then flushed = flushed + 1 elseif what == "start" then started = started + 1 end end
            jit.attach(count, "trace")
            keep = keep or {}
            for n = first, last do
              keep[n] = load("local x = 0 for i = 1, 300 do x = x + i * " .. n .. " end return x")
              keep[n]()
            end
            jit.attach(count)
            return started .. " " .. flushed
            end
            """);
        // The second number returned is the flush count. A JIT that is off, or that flushes within
        // the first 50 chunks, ends the test early as passed, because the limits could not be
        // judged there.
        if (LuaScript.Run(_state, "return (jit.status())") != "true" || LuaScript.Run(_state, "return makeTraces(1, 50)").Split(' ')[1] != "0")
            return;
        // Chunks 51 to 1100 are 1,050 loops, a little more than the 1,000 trace starts that have
        // to be exceeded below.
        var counts = LuaScript.Run(_state, "return makeTraces(51, 1100)").Split(' ');
        LuaScript.Run(_state, "keep = nil makeTraces = nil");
        Assert.True(int.Parse(counts[0]) > 1000, "only " + counts[0] + " traces were started");
        Assert.Equal("0", counts[1]);
        Assert.False(_state.JitStopped);
    }

    [Fact]
    public void TheRuntimeHasItsReachToItselfSoMachineCodeAreasKeepComingInABigProcess()
    {
        // A big heap first, as a running game has: the collector's and allocator's mappings grow.
        var heap = new byte[32][];
        for (var i = 0; i < heap.Length; i++)
            heap[i] = new byte[8 << 20];
        if (OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64)
        {
            // The state built for this test has loaded the library already; `First` would throw if
            // no mapping carried its name.
            var code = LuaRuntimePlacement.ReadMappings().First(m => m.Name.Contains("libluajit", StringComparison.Ordinal)).Start;
            // The failure text lists each mapping that overlaps the window of `Reach` bytes on
            // either side of `code`, to show what took the space.
            Assert.True(LuaRuntimePlacement.FreeWithinReach(code) > LuaRuntimePlacement.Reach,
                "the JIT's reach is crowded: " + LuaRuntimePlacement.FreeWithinReach(code) / (1 << 20) + " MB free " + code.ToString("x") + "\n" + string.Join("\n", LuaRuntimePlacement.ReadMappings().Where(m => m.End > code - LuaRuntimePlacement.Reach && m.Start < code + LuaRuntimePlacement.Reach).Select(m => m.Start.ToString("x") + "-" + m.End.ToString("x") + " " + (m.End - m.Start) / 1024 + "K " + m.Name)));
        }

        // Traces of 1,500 chunks: machine code for many areas of the JIT's, each placed within its reach.
        var counts = LuaScript.Run(_state, """
            local util = require("jit.util")
            local traces, bytes, flushed = 0, 0, 0
            local function count(what, trace)
              if what == "flush" then flushed = flushed + 1
              elseif what == "stop" then traces = traces + 1 bytes = bytes + #util.tracemc(trace) end
            end
            jit.attach(count, "trace")
            keep = {}
            for n = 1, 1500 do
              keep[n] = load("local x, y = 0, 0 for i = 1, 300 do x = x + i * " .. n .. " y = y + x % 7 end return x + y")
              keep[n]()
            end
            jit.attach(count)
            keep = nil
            return traces .. " " .. bytes .. " " .. flushed
            """).Split(' ');
        // Keeps the arrays reachable until the traces are compiled; without it the collector could
        // free them once the filling loop ended.
        GC.KeepAlive(heap);
        Assert.True(int.Parse(counts[0]) >= 1500, "only " + counts[0] + " traces were compiled");
        // The bound is 262,144 bytes, which 1,500 traces pass at about 175 bytes each.
        Assert.True(int.Parse(counts[1]) > 4 * 64 * 1024, "only " + counts[1] + " bytes of machine code");
        Assert.Equal("0", counts[2]);
        Assert.False(_state.JitStopped);
    }

    [Fact]
    public void FrameEventsReachListenersInOrderAndIsolateFailures()
    {
        var console = new StringWriter();
        EngineLog.SetConsole(console);
        try
        {
            LuaScript.Run(_state, """
                log = {}
                local obj = { tag = 'self' }
                function obj:OnUpdate(dt, udt) log[#log + 1] = self.tag .. dt .. '/' .. udt end
                local function failing() error('listener broke') end
                local function once() log[#log + 1] = 'once' FrameEvents.Update:Remove(once) end
                FrameEvents.Update:Add(obj.OnUpdate, obj)
                FrameEvents.Update:Add(failing)
                FrameEvents.Update:Add(once)
                FrameEvents.FixedUpdate:Add(function(step) log[#log + 1] = 'fixed' .. step end)
                FrameEvents.LateUpdate:Add(function(a) log[#log + 1] = 'late' .. tostring(a) end)
                """);
            var top = _state.Top;

            // `once` removes itself while the event is being dispatched, and `failing` raises an
            // error between the other two; neither may cost another listener its turn.
            var firstFailures = _state.DispatchEvent(LuaFrameEvent.Update, 0.5, 0.25);
            var secondFailures = _state.DispatchEvent(LuaFrameEvent.Update, 1, 1);
            _state.DispatchEvent(LuaFrameEvent.FixedUpdate, 0.125);
            _state.DispatchEvent(LuaFrameEvent.LateUpdate);

            Assert.Equal(1, firstFailures);
            Assert.Equal(1, secondFailures);
            Assert.Equal(top, _state.Top);
            // The second update logs only `self1/1`, as `once` is gone, and the late listener gets
            // no argument, so `a` is nil.
            Assert.Equal("self0.5/0.25|once|self1/1|fixed0.125|latenil", LuaScript.Run(_state, "return table.concat(log, '|')"));
            // `obj.OnUpdate` and `failing` are left: raising an error does not unregister a
            // listener.
            Assert.Equal("2", LuaScript.Run(_state, "return FrameEvents.Update:Count()"));
            var text = console.ToString();
            Assert.Contains("Lua error in FrameEvents.Update: ", text);
            Assert.Contains("listener broke", text);
            Assert.Contains("stack traceback:", text);
        }
        finally
        {
            EngineLog.SetConsole(Console.Out);
        }
    }
}
