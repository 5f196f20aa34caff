using System.Globalization;
using Platform.Engine;
using Platform.Rendering;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench battle [--frames N] [--warm-up N] [--screenshot FILE]", on the real backend (run it under Xvfb without a
/// display; needs the content built into build/package and build/cdn): the full battle frame through the
/// real Lua host and its frame driver. With the battle's scripts in the content, the battle itself
/// (offline, `Battle:Open(nil)`); without them, <see cref="SyntheticBattle"/> through the same managers.
/// After the warm-up, N frames with the instanced paths, then N frames of the same battle with every
/// instanced path switched to its per-element fallback (<see cref="Graphics.InstancingEnabled"/> off:
/// decorations, drawn meshes and HUD batches draw one element per call), in the same run. For each: the
/// CPU time of each pass of the frame (from <see cref="FrameProfiler"/>), the draw calls (instanced and
/// single), the live objects and HUD elements, and the bytes the main thread allocated per frame (target:
/// 0). The draw pass is also shown less the time inside the driver's draw entry points, where the
/// software rasteriser of a virtual display shades; the ratio compares the frames' work up to the swap
/// less that driver time. With --screenshot, a last frame with the overlay on is saved after the measure.
/// </summary>
public static class BattleFrameBenchmark
{
    public const string Verb = "battle";
    private const int DefaultFrames = 300;
    private const int DefaultWarmUp = 600;
    // Frames after a switch of the instancing path before measuring: batches and lists settle.
    private const int SettleFrames = 60;

    /// <summary>
    /// Takes the title screen away and opens the battle offline in its stress mode, which keeps it at full
    /// strength for the measure: 200 monsters at all times, every bullet in the air, a hero that takes no
    /// damage (so no wave ends and no defeat comes). Everything else is the battle's own.
    /// </summary>
    private const string OpenBattle = """
        -- The title screen steps aside as its START button would make it (the lobby is not wanted offline).
        for i = 1, 64 do
          local name, title = debug.getupvalue(GameStart, i)
          if name == nil then break end
          if name == "Title" then FrameEvents.Update:Remove(title.OnUpdate, title) end
        end
        local Battle = require("battle.battle")
        assert(Battle:Open(nil, { stress = true }), "the battle did not open")
        """;

    public static int Run(string[] args)
    {
        const string usage = "usage: Shell.Bench battle [--frames N] [--warm-up N] [--screenshot FILE]";
        if (!BenchServers.TryTakePathOption(ref args, "--screenshot", usage, out var screenshot))
            return 2;
        var options = new Dictionary<string, int> { ["--frames"] = DefaultFrames, ["--warm-up"] = DefaultWarmUp };
        if (!BenchServers.TryParseOptions(args, options, usage))
            return 2;
        var frames = Math.Max(1, options["--frames"]);
        var built = Path.Combine(BootBenchmark.RepositoryRoot(), "build");
        var real = File.Exists(Path.Combine(BootBenchmark.RepositoryRoot(), "content", "lua", "battle", "battle.lua"));
        using var device = new BattleBenchDevice(built);
        if (real)
            device.Run(OpenBattle);
        else
            new SceneObject("SyntheticBattle").AddComponent<SyntheticBattle>();
        for (var i = 0; i < options["--warm-up"]; i++)
            FrameLoop.RunFrame();

        using var sampler = new AllocationSampler();
        sampler.Start();
        var instanced = Measure(device.Backend, frames);
        Graphics.InstancingEnabled = false;
        for (var i = 0; i < SettleFrames; i++)
            FrameLoop.RunFrame();
        var perElement = Measure(device.Backend, frames);
        sampler.Stop();
        Graphics.InstancingEnabled = true;
        if (screenshot != null)
        {
            // One more instanced frame, with the overlay, saved as the picture of what was measured.
            DiagnosticsOverlay.Instance.Visible = true;
            for (var i = 0; i < SettleFrames; i++)
                FrameLoop.RunFrame();
            ScreenCapture.Request(screenshot);
            FrameLoop.RunFrame();
        }

        Console.WriteLine((real ? "battle frame (the battle's scripts, offline)" : "battle frame (synthetic: no battle scripts in the content)")
            + ", " + frames + " frames each after " + options["--warm-up"] + " warm-up frames, 1/60 s fixed step, unpaced");
        Print(instanced, perElement);
        Console.WriteLine("  allocation samples while measuring (about one per 100 KB, any thread): " + sampler.Summary());
        return 0;
    }

    /// <summary>Sums of the figures of measured frames.</summary>
    private sealed class Totals
    {
        public readonly long[] PassTicks = new long[FrameStats.PassCount];
        public readonly long[] PassBytes = new long[FrameStats.PassCount];
        public long FrameTicks;
        public double DriverSeconds;
        public long Bytes;
        public long MaxBytes;
        public int Frames;
        public FrameStats Last;
        public int SceneObjectsBefore;
        public int SceneObjectsAfter;
    }

    private static Totals Measure(RaylibBackend backend, int frames)
    {
        var totals = new Totals { SceneObjectsBefore = SceneWorld.ObjectCount };
        for (var i = 0; i < frames; i++)
        {
            backend.ResetDrawCallSeconds();
            FrameLoop.RunFrame();
            var stats = FrameProfiler.Last;
            for (var p = 0; p < FrameStats.PassCount; p++)
            {
                totals.PassTicks[p] += stats.Ticks((FramePass)p);
                totals.PassBytes[p] += stats.Bytes((FramePass)p);
            }
            totals.FrameTicks += stats.FrameTicks;
            totals.DriverSeconds += backend.DrawCallSeconds;
            totals.Bytes += stats.AllocatedBytes;
            totals.MaxBytes = Math.Max(totals.MaxBytes, stats.AllocatedBytes);
            totals.Frames++;
            totals.Last = stats;
        }
        totals.SceneObjectsAfter = SceneWorld.ObjectCount;
        return totals;
    }

    private static double Milliseconds(long ticks, int frames) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / frames;

    private static void Print(Totals instanced, Totals perElement)
    {
        Console.WriteLine("  ms per frame (CPU, main thread)       instanced   per element           ratio    B/frame inst.  B/frame per el.");
        for (var p = 0; p < FrameStats.PassCount; p++)
        {
            var pass = (FramePass)p;
            Row(Label(pass), Milliseconds(instanced.PassTicks[p], instanced.Frames), Milliseconds(perElement.PassTicks[p], perElement.Frames),
                string.Create(CultureInfo.InvariantCulture, $"{instanced.PassBytes[p] / (double)instanced.Frames,17:F1}{perElement.PassBytes[p] / (double)perElement.Frames,17:F1}"));
        }
        var instancedDriver = instanced.DriverSeconds * 1000 / instanced.Frames;
        var perElementDriver = perElement.DriverSeconds * 1000 / perElement.Frames;
        Row("  of the draw: in the driver's calls", instancedDriver, perElementDriver);
        var instancedWork = Work(instanced) - instancedDriver;
        var perElementWork = Work(perElement) - perElementDriver;
        Row("frame up to the swap, less the driver", instancedWork, perElementWork);
        Row("whole frame", Milliseconds(instanced.FrameTicks, instanced.Frames), Milliseconds(perElement.FrameTicks, perElement.Frames));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  draw calls a frame: instanced path {instanced.Last.DrawCalls} ({instanced.Last.InstancedDrawCalls} instanced, {instanced.Last.SingleDrawCalls} single); per element {perElement.Last.DrawCalls} ({perElement.Last.InstancedDrawCalls} instanced, {perElement.Last.SingleDrawCalls} single)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  alive: {instanced.Last.BattleObjects} battle objects, {instanced.Last.InstancedMembers} instanced decoration members, {instanced.Last.HudElements} HUD elements, scene objects {instanced.SceneObjectsBefore} -> {instanced.SceneObjectsAfter} -> {perElement.SceneObjectsAfter}; Lua {instanced.Last.LuaMemoryBytes / 1024.0:F0} KB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bytes allocated per frame after warm-up: instanced {instanced.Bytes / (double)instanced.Frames:F1} (most {instanced.MaxBytes}), per element {perElement.Bytes / (double)perElement.Frames:F1} (most {perElement.MaxBytes}); target 0"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  ratio per element / instanced (frame up to the swap, less the driver): {perElementWork / instancedWork:F2}x"));
    }

    private static double Work(Totals totals) =>
        Milliseconds(totals.FrameTicks - totals.PassTicks[(int)FramePass.Swap], totals.Frames);

    private static void Row(string label, double instanced, double perElement, string after = "") =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-38}{instanced,10:F3}{perElement,14:F3}{(instanced > 0 ? perElement / instanced : 0),15:F2}x{after}"));

    private static string Label(FramePass pass) => pass switch
    {
        FramePass.ObjectsPreUpdate => "objects: agents into tables",
        FramePass.Scripts => "scripts: frame event + release",
        FramePass.ObjectsUpdate => "objects: flagged values applied",
        FramePass.InstancedGroups => "instanced decoration groups",
        FramePass.DrawMeshes => "drawn meshes",
        FramePass.LateScripts => "scripts: late event",
        FramePass.Hud => "HUD: graphics + command lists",
        FramePass.Draw => "draw: cameras, lists, UI, submit",
        FramePass.Swap => "swap",
        _ => pass.ToString(),
    };
}
