using Assets.Script.Lua;
using Platform.Engine;
using Platform.Lua;

namespace Shell.Tests.Lua;

/// <summary>
/// The development hot reload on a real state: the script loader serves the "archive" copy of the
/// scripts, the watched folder holds the developer's copy, and a change there reaches the running state
/// at a frame boundary.
/// </summary>
[Collection("Engine")]
public sealed class LuaHotReloadTests
{
    // The module as the archive has it: state in the table, a frame listener registered with the table's
    // function, and a function that returns the module's own local.
    private const string HudV1 = """
        local Hud = { hits = 0 }
        function Hud.Value() return 1 end
        function Hud:OnUpdate() self.hits = self.hits + 1 seen = Hud.Value() listener = "v1" end
        function Hud.Self() return Hud end
        return Hud
        """;

    private const string HudV2 = """
        local Hud = { hits = 0, added = "yes" }
        function Hud.Value() return 2 end
        function Hud:OnUpdate() self.hits = self.hits + 1 seen = Hud.Value() listener = "v2" end
        function Hud.Self() return Hud end
        function Hud.__reload(live, fresh) hooked = (live == Hud) and (fresh ~= live) and fresh.added end
        return Hud
        """;

    private const string Main = """
        held = require("battle.hud")
        FrameEvents.Update:Add(held.OnUpdate, held)
        function GameStart() end
        """;

    [Fact]
    public void AChangedModuleIsReloadedIntoTheTableEveryoneHolds()
    {
        using var rig = new Rig(watch: true);
        rig.Host.Session.Frames(3);
        Assert.Equal((1.0, "v1"), (rig.Number("seen"), rig.Text("listener")));
        var hitsBefore = rig.Number("held.hits");

        rig.Write("battle/hud.lua", HudV2);
        FrameRun.Until(rig.Host.Session, () => rig.Text("listener") == "v2", "the reloaded listener running");

        // The table the frame loop and `held` hold now runs the new code, keeps its running state, gains the
        // new field, and the new code's own local names that same table.
        Assert.Equal(2.0, rig.Number("seen"));
        Assert.True(rig.Number("held.hits") > hitsBefore);
        Assert.Equal("yes", rig.Text("held.added"));
        Assert.True(rig.Flag("held.Self() == held and package.loaded['battle.hud'] == held"));
        Assert.Equal("yes", rig.Text("hooked"));
        // One listener: the old function was swapped, not joined by the new one.
        Assert.Equal(1.0, rig.Number("FrameEvents.Update:Count()"));
        Assert.Single(rig.Host.Capture.LinesWith("Reloaded battle.hud (battle/hud.lua)"));
        // The banner shows with the overlay closed, drawn in the frame.
        Assert.False(DiagnosticsOverlay.Instance.Visible);
        Assert.Equal("Reloaded battle.hud", DiagnosticsBanner.Instance.Text);
        rig.Host.Session.Frames(1);
        Assert.Contains(rig.Host.Session.Backend.Draws, draw => draw.Text == "Reloaded battle.hud");
        // It goes after a few seconds.
        rig.Host.Session.Frames((int)(DiagnosticsBanner.DefaultSeconds * 60) + 2);
        Assert.Null(DiagnosticsBanner.Instance.Text);
    }

    [Theory]
    [InlineData("local Hud = {}\nfunction Hud.Value() return 3 end\nthis is not lua\nreturn Hud", "battle/hud.lua:3:")]
    [InlineData("local Hud = {}\nerror('broken at load')\nreturn Hud", "battle/hud.lua:2: broken at load")]
    public void ABrokenChangeIsReportedWithItsPlaceAndTheOldCodeRuns(string broken, string place)
    {
        using var rig = new Rig(watch: true);
        rig.Host.Session.Frames(2);

        rig.Write("battle/hud.lua", broken);
        FrameRun.Until(rig.Host.Session, () => rig.Host.Capture.LinesWith("Hot reload failed").Length > 0, "the failure report");

        var report = Assert.Single(rig.Host.Capture.LinesWith("Hot reload failed"));
        Assert.Contains("Hot reload failed, battle.hud keeps running (battle/hud.lua): " + place, report);
        Assert.True(DiagnosticsBanner.Instance.IsWarning);
        Assert.StartsWith("Reload failed: " + place, DiagnosticsBanner.Instance.Text);
        rig.Host.Session.Frames(2);
        Assert.Equal((1.0, "v1"), (rig.Number("seen"), rig.Text("listener")));

        // Mended, the file reloads as usual.
        rig.Write("battle/hud.lua", HudV2);
        FrameRun.Until(rig.Host.Session, () => rig.Text("listener") == "v2", "the mended module running");
    }

    [Fact]
    public void OnlyFilesInsideTheFolderAreReadAndWhatIsNotALoadedModuleWaits()
    {
        using var rig = new Rig(watch: true);
        var reload = LuaManager.Instance.HotReload!;
        var outside = Path.Combine(rig.Root, "outside.lua");
        File.WriteAllText(outside, "escaped = true return {}");
        File.CreateSymbolicLink(Path.Combine(rig.Folder, "linked.lua"), outside);
        rig.Write("battle/later.lua", "return { version = 'from the folder' }");

        rig.Write("main.lua", Main + "\nmainEdited = true");
        reload.Apply(["../outside.lua", "linked.lua", "battle/later.lua", "main.lua"]);

        Assert.Single(rig.Host.Capture.LinesWith("Hot reload: refused script name ../outside.lua: parent segment"));
        Assert.Single(rig.Host.Capture.LinesWith("Hot reload: refused script name linked.lua: link outside the folder"));
        Assert.False(rig.Flag("escaped"));
        Assert.Single(rig.Host.Capture.LinesWith("Hot reload: battle/later.lua is not loaded; a later require reads the new file"));
        Assert.Single(rig.Host.Capture.LinesWith("Hot reload: main.lua is the entry script; it runs again when the Lua state starts again"));
        // The archive has no such module; the changed file serves the first require.
        Assert.Equal("from the folder", rig.Text("require('battle.later').version"));
        // A restart of the state runs the changed entry script.
        Assert.False(rig.Flag("mainEdited"));
        Assert.True(LuaManager.Instance.Start());
        Assert.True(rig.Flag("mainEdited"));
    }

    [Fact]
    public void WithTheSwitchOffNoWatcherRunsAndAChangeDoesNothing()
    {
        using var rig = new Rig(watch: false);
        Assert.Null(LuaManager.Instance.HotReload);
        rig.Host.Session.Frames(2);

        rig.Write("battle/hud.lua", HudV2);
        rig.Host.Session.Frames(2);

        // Nothing reads the folder: even a fresh require gets the archive's module.
        Assert.Equal(1.0, rig.Number("(function() package.loaded['battle.hud'] = nil return require('battle.hud').Value() end)()"));
        Assert.Equal((1.0, "v1"), (rig.Number("seen"), rig.Text("listener")));
        Assert.Empty(rig.Host.Capture.LinesWith("Hot reload"));
        Assert.Empty(rig.Host.Capture.LinesWith("Reloaded"));
        Assert.Null(DiagnosticsBanner.Instance.Text);
    }

    /// <summary>A started host whose loader serves the archive copy, and (when watching) a hot reload of a second folder.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(bool watch)
        {
            Root = Path.Combine(Path.GetTempPath(), "hot-reload-" + Guid.NewGuid().ToString("N"));
            Folder = Path.Combine(Root, "lua");
            Directory.CreateDirectory(Folder);
            Write("main.lua", Main);
            Write("battle/hud.lua", HudV1);
            Host = new LuaHostFixture();
            Host.Script("main.lua", Main);
            Host.Script("battle/hud.lua", HudV1);
            Host.MapScripts();
            DiagnosticsBanner.Instance.Clear();
            LuaDevelopment.HotReloadFolder = watch ? Folder : null;
            Assert.True(LuaManager.Instance.Start());
        }

        public string Root { get; }

        /// <summary>The watched folder, the developer's content/lua.</summary>
        public string Folder { get; }

        public LuaHostFixture Host { get; }

        /// <summary>Writes a file of the watched folder the way editors do: a temporary file moved into place.</summary>
        public void Write(string relative, string source)
        {
            var path = Path.Combine(Folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path + ".tmp", source);
            File.Move(path + ".tmp", path, overwrite: true);
        }

        public double Number(string expression) => Evaluate(expression, static (s, i) => s.ToNumber(i));

        public string? Text(string expression) => Evaluate(expression, static (s, i) => s.ToText(i));

        public bool Flag(string expression) => Evaluate(expression, static (s, i) => s.ToBoolean(i));

        public void Dispose()
        {
            try
            {
                Host.Dispose();
            }
            finally
            {
                LuaDevelopment.HotReloadFolder = null;
                DiagnosticsBanner.Instance.Clear();
                Directory.Delete(Root, true);
            }
        }

        private T Evaluate<T>(string expression, Func<LuaState, int, T> read)
        {
            var state = Host.State;
            using var chunk = state.LoadFunction(System.Text.Encoding.UTF8.GetBytes("return " + expression), "=test");
            var callBase = state.BeginPCall(chunk);
            try
            {
                state.PCall(callBase, 0, 1);
                return read(state, callBase + 2);
            }
            finally
            {
                state.EndPCall(callBase);
            }
        }
    }
}
