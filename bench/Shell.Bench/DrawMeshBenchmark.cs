using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Assets.Script.Fight.Manager;
using Assets.Script.Fight.Object;
using Game;
using Platform.Engine;
using Platform.Rendering;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench drawmesh [--frames N]", on the real backend (run it under Xvfb without a display): 2,000
/// drawn meshes of one id (two batches) with 0 %, 10 % and 100 % of them moved every frame through
/// <see cref="DrawMeshMgr"/>, against the same copies moved the same way and drawn with one
/// <see cref="Graphics.DrawMesh(Mesh, in Matrix4x4, Material, int, Camera?, int, MaterialPropertyBlock?)"/>
/// call each, in the same run. The measure is the main thread's work of a frame up to the buffer swap
/// (moving and queueing plus <see cref="FrameLoop.LastFrameWorkSeconds"/>) less the time inside the
/// driver's draw and clear entry points, where the software rasteriser shades the vertices and the
/// window system checks the framebuffer (printed beside it; the ratio with the clears counted as the
/// engine's work is printed too). Targets: at least 10 times less, and 0 bytes allocated per frame by
/// the drawn meshes.
/// </summary>
public static class DrawMeshBenchmark
{
    public const string Verb = "drawmesh";
    public const int Copies = 2000;
    private const byte MeshId = 7;
    private const int DefaultFrames = 120;
    // Long enough for the runtime's tiered compilation to settle on the per-frame paths.
    private const int WarmUpFrames = 200;

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--frames"] = DefaultFrames };
        if (!BenchServers.TryParseOptions(args, options, "usage: Shell.Bench drawmesh [--frames N]"))
            return 2;
        var frames = options["--frames"];
        Console.WriteLine("drawn meshes: " + Copies + " copies of a box in one material, " + frames + " frames each");
        // One engine run for every case: the engine is started once, as in the game.
        using var backend = new RaylibBackend();
        FrameLoop.Start(new EngineOptions { Width = 540, Height = 960 }, backend);
        try
        {
            GameTime.TargetFrameRate = 0;
            DiagnosticsOverlay.Instance.Visible = false;
            var material = new Material(WorldDrawBenchmark.LoadShader("World/Lit.shader.json"), "marker") { EnableInstancing = true };
            var camera = new SceneObject("BenchCamera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 30, -40);
            camera.Transform.EulerAngles = new Vector3(40, 0, 0);
            var mesh = WorldMeshes.Box();
            var empty = 0.0;
            var emptyClears = 0.0;
            for (var frame = 0; frame < WarmUpFrames + frames; frame++)
            {
                backend.ResetDrawCallSeconds();
                FrameLoop.RunFrame();
                if (frame < WarmUpFrames)
                    continue;
                empty += FrameLoop.LastFrameWorkSeconds - backend.DrawCallSeconds;
                emptyClears += backend.ClearSeconds;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  a frame drawing nothing: {empty / frames * 1000:F3} ms (counted in both paths; +{emptyClears / frames * 1000:F3} ms clearing in the driver)"));
            foreach (var percent in new[] { 0, 10, 100 })
            {
                var managed = Measure(backend, mesh, material, frames, percent, drawnMeshes: true, out var managedCalls, out var managedDriver, out var managedClears, out var allocated);
                var single = Measure(backend, mesh, material, frames, percent, drawnMeshes: false, out var singleCalls, out var singleDriver, out var singleClears, out _);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {percent,3} % moved: drawn meshes {managed * 1000:F3} ms (+{managedDriver * 1000:F3} ms in the driver, {managedClears * 1000:F3} of it clearing; {managedCalls} draw calls, {allocated:F1} B per frame); " +
                    $"one call each {single * 1000:F3} ms (+{singleDriver * 1000:F3} ms in the driver, {singleClears * 1000:F3} of it clearing; {singleCalls} draw calls); ratio {single / managed:F1}x (target 10x); " +
                    $"with the clears counted as work {(single + singleClears) / (managed + managedClears):F1}x"));
            }
        }
        finally
        {
            FrameLoop.Stop();
        }
        return 0;
    }

    private static double Measure(RaylibBackend backend, Mesh mesh, Material material, int frames, int percent, bool drawnMeshes,
        out int drawCalls, out double driver, out double clears, out double allocated)
    {
        try
        {
            DrawMeshMgr.ResetForTests();
            ZIdMapMgr.Instance.Clear();
            ZIdMapMgr.Instance.SetValue(ZObjectDefine.IdMapDrawMesh, MeshId, "marker");
            var handles = new int[Copies];
            var matrices = new Matrix4x4[Copies];
            for (var i = 0; i < Copies; i++)
            {
                var (x, z) = Place(i, 0);
                matrices[i] = Matrix4x4.CreateTranslation(x, 0, z);
                if (drawnMeshes)
                    handles[i] = DrawMeshMgr.Instance.AddDraw(MeshId, x, 0, z, mesh, material);
            }
            var moved = Copies * percent / 100;
            var watch = new Stopwatch();
            double total = 0;
            driver = 0;
            clears = 0;
            drawCalls = 0;
            long bytes = 0;
            double queuedTotal = 0;
            for (var frame = 0; frame < WarmUpFrames + frames; frame++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                backend.ResetDrawCallSeconds();
                watch.Restart();
                MoveAndQueue(frame, moved, drawnMeshes, handles, matrices, mesh, material);
                var queued = watch.Elapsed.TotalSeconds;
                FrameLoop.RunFrame();
                if (frame < WarmUpFrames)
                    continue;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                total += queued + FrameLoop.LastFrameWorkSeconds - backend.DrawCallSeconds;
                queuedTotal += queued;
                driver += backend.DrawCallSeconds;
                clears += backend.ClearSeconds;
                drawCalls = Graphics.DrawCallsLastFrame;
            }
            driver /= frames;
            clears /= frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    ({(drawnMeshes ? "drawn meshes" : "one call each")}: {queuedTotal / frames * 1000:F3} ms of it moving and queueing)"));
            allocated = bytes / (double)frames;
            return total / frames;
        }
        finally
        {
            DrawMeshMgr.ResetForTests();
            ZIdMapMgr.Instance.Clear();
        }
    }

    /// <summary>
    /// One frame's moves and draws, in a method of its own: called every frame, the runtime compiles it
    /// fully during the warm-up, as the game's per-frame code is, rather than timing a loop still running
    /// unoptimised inside the long measuring method.
    /// </summary>
    private static void MoveAndQueue(int frame, int moved, bool drawnMeshes, int[] handles, Matrix4x4[] matrices, Mesh mesh, Material material)
    {
        for (var k = 0; k < moved; k++)
        {
            // A different tenth moves each frame when only a tenth moves.
            var i = (k + frame * moved) % Copies;
            var (x, z) = Place(i, frame);
            if (drawnMeshes)
                DrawMeshMgr.Instance.SetPosBuff(handles[i], x, 0, z);
            else
                matrices[i].Translation = new Vector3(x, 0, z);
        }
        if (drawnMeshes)
        {
            DrawMeshMgr.Instance.Update();
            return;
        }
        for (var i = 0; i < Copies; i++)
            Graphics.DrawMesh(mesh, matrices[i], material, 0);
    }

    /// <summary>Where copy <paramref name="index"/> stands in frame <paramref name="frame"/>: a 50 × 40 grid swaying sideways.</summary>
    private static (float X, float Z) Place(int index, int frame) =>
        (index % 50 * 1.2f - 30f + MathF.Sin(frame * 0.05f + index) * 0.3f, index / 50 * 1.2f - 10f);
}
