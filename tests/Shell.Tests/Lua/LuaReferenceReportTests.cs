using System.Runtime.CompilerServices;
using Assets.Script.Lua;
using Platform.Lua;

namespace Shell.Tests.Lua;

/// <summary>The reference report a closing state writes with the development switch on, and its absence with it off.</summary>
[Collection("Engine")]
public sealed class LuaReferenceReportTests
{
    // Line 1 keeps a host object, line 2 drops one, line 3 hands C# a function it keeps.
    private const string Main = """
        kept = LuaManager.Instance
        local dropped = UnionMonoMgr.Instance dropped = nil
        LuaManager.Instance:SetLuaFunction(7, function() end)
        function Leaked() end
        function GameStart() end
        """;

    [Fact]
    public void AtShutdownWhatEachSideStillHoldsIsListedWithWhereItWasMade()
    {
        using var host = Started(report: true);
        var state = host.State;
        Assert.True(state.TracksReferences);
        // C# keeps a function it never disposes, and pushes an object that Lua keeps.
        var leaked = state.GetFunction("Leaked");
        using (var globals = state.Globals)
            globals.SetObject("fromHost", new HostThing());
        TakeAndForgetReference(state);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var file = CloseWithReportFile(host);

        var log = host.Capture.Text;
        Assert.Contains("Lua reference report: 2 host objects still referenced from Lua, 2 Lua references held by C#, 1 reference collected without Dispose", log);
        Assert.Contains("  host object Assets.Script.Lua.LuaManager x1" + Environment.NewLine, log);
        Assert.Contains("    1 made at main:1" + Environment.NewLine, log);
        Assert.Contains("  host object " + typeof(HostThing).FullName + " x1", log);
        Assert.Matches(@"1 made at LuaReferenceReportTests\.AtShutdownWhatEachSideStillHoldsIsListedWithWhereItWasMade \(LuaReferenceReportTests\.cs:\d+\)", log);
        // The object Lua dropped was collected before the listing.
        Assert.DoesNotContain("UnionMonoMgr x", log);
        Assert.Contains("  Lua reference LuaFunction x2", log);
        // One taken by the binding from a script's argument, one by this test's code.
        Assert.Contains("    1 taken at binding of SetLuaFunction, called from main:3" + Environment.NewLine, log);
        Assert.Matches(@"1 taken at LuaReferenceReportTests\.AtShutdownWhatEachSideStillHoldsIsListedWithWhereItWasMade \(LuaReferenceReportTests\.cs:\d+\)", log);
        Assert.Contains("  Lua reference collected without Dispose LuaTable x1" + Environment.NewLine, log);
        Assert.Matches(@"1 taken at LuaReferenceReportTests\.TakeAndForgetReference \(LuaReferenceReportTests\.cs:\d+\)", log);
        // The file beside the log holds the same lines, without the log's time stamps.
        var lines = File.ReadAllLines(file);
        Assert.StartsWith("Lua reference report: 2 host objects", lines[0]);
        Assert.Contains("    1 made at main:1", lines);
        GC.KeepAlive(leaked);
    }

    [Fact]
    public void WithTheSwitchOffNothingIsRecordedOrListed()
    {
        using var host = Started(report: false);
        var state = host.State;
        var leaked = state.GetFunction("Leaked");

        Assert.False(state.TracksReferences);
        Assert.Null(state.GetReferenceReport());
        var file = CloseWithReportFile(host);

        Assert.Empty(host.Capture.LinesWith("Lua reference"));
        Assert.False(File.Exists(file));
        GC.KeepAlive(leaked);
    }

    [Fact]
    public void ARestartReportsTheStateItCloses()
    {
        using var host = Started(report: true);
        var first = host.State;

        Assert.True(LuaManager.Instance.Start());

        Assert.True(first.IsDisposed);
        Assert.Single(host.Capture.LinesWith("Lua reference report: "));
    }

    private static LuaHostFixture Started(bool report)
    {
        var host = new LuaHostFixture();
        try
        {
            host.Script("main.lua", Main);
            host.MapScripts();
            LuaDevelopment.ReferenceReport = report;
            Assert.True(LuaManager.Instance.Start());
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
        finally
        {
            // The state keeps the choice it was made with; later tests start with the switch off.
            LuaDevelopment.ReferenceReport = false;
        }
    }

    /// <summary>Closes the state as the host does at shutdown, with a report file set; returns its path.</summary>
    private static string CloseWithReportFile(LuaHostFixture host)
    {
        var file = host.TempPath("game.lua-references.txt");
        LuaDevelopment.ReferenceReportFile = file;
        try
        {
            LuaManager.Instance.Dispose();
        }
        finally
        {
            LuaDevelopment.ReferenceReportFile = null;
        }
        return file;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeAndForgetReference(LuaState state) => _ = state.NewTable();

    private sealed class HostThing
    {
    }
}
