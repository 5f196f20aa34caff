using System.Drawing;
using System.Globalization;
using System.Numerics;
using Business.HUD;
using Platform.Engine;
using Platform.Rendering;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench hud [--frames N]", on the real backend (run it under Xvfb without a display):
/// <list type="number">
/// <item>10,000 HUD images of one sprite texture (one batch key), every one moved every frame so the layer
/// records again each frame: the instanced path (⌈N/1023⌉ instanced draws) against the per-element
/// fallback (the instancing switch off: one draw per element) in the same run. The measure is the main
/// thread's work of a frame up to the buffer swap (<see cref="FrameLoop.LastFrameWorkSeconds"/>: graphics
/// update, recording, replay) less the time inside the driver's draw and clear entry points, where the
/// software rasteriser shades and the window system checks the framebuffer
/// (<see cref="RaylibBackend.DrawCallSeconds"/>, printed too, with the ratio that counts the clears as the
/// engine's work). Target: at least 10x.</item>
/// <item>Bytes allocated per frame on the main thread after warm-up, for the moving 10,000 and for the
/// HUD gallery with the developer overlay off (needs the content built into build/package). Target: 0.</item>
/// <item>Unchanged frames: the 10,000 standing still; how often the layer's list was recorded again and
/// what such a frame costs. Target: no re-recording.</item>
/// </list>
/// </summary>
public static class HudDrawBenchmark
{
    public const string Verb = "hud";
    public const int Elements = 10_000;
    private const int DefaultFrames = 120;
    // Long enough for the runtime's tiered compilation to settle on the per-frame paths.
    private const int WarmUpFrames = 200;

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--frames"] = DefaultFrames };
        if (!BenchServers.TryParseOptions(args, options, "usage: Shell.Bench hud [--frames N]"))
            return 2;
        var frames = options["--frames"];
        var instanced = Measure(frames, instancing: true);
        var perElement = Measure(frames, instancing: false);
        Console.WriteLine("HUD draws: " + Elements + " images of one texture moved every frame, " + frames + " frames each");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  instanced:   {instanced.Seconds * 1000:F3} ms per frame up to the swap (+{instanced.Driver * 1000:F3} ms in the driver's draw calls), {instanced.HudDraws} HUD draws ({instanced.InstancedDraws} instanced; ceil(N/1023) = {(Elements + Graphics.MaxInstances - 1) / Graphics.MaxInstances}), {instanced.Bytes:F1} bytes allocated per frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  per element: {perElement.Seconds * 1000:F3} ms per frame up to the swap (+{perElement.Driver * 1000:F3} ms in the driver's draw calls), {perElement.HudDraws} HUD draws"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  ratio per element / instanced: {perElement.Seconds / instanced.Seconds:F1}x (target 10x); with the clears counted as work ({instanced.Clears * 1000:F3} and {perElement.Clears * 1000:F3} ms) {(perElement.Seconds + perElement.Clears) / (instanced.Seconds + instanced.Clears):F1}x"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  unchanged frames: {instanced.StillRecordings} recordings in {frames} frames (target 0), {instanced.StillSeconds * 1000:F3} ms per frame up to the swap against {instanced.Seconds * 1000:F3} ms moving ({instanced.Seconds / instanced.StillSeconds:F1}x)"));
        var allocated = MeasureGalleryAllocations(frames, out var drawCalls);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"HUD gallery (overlay off): {allocated:F1} bytes allocated per frame after warm-up ({drawCalls} draw calls a frame; target 0)"));
        return 0;
    }

    private sealed record Result(double Seconds, double Driver, double Clears, int HudDraws, int InstancedDraws, double Bytes, int StillRecordings, double StillSeconds);

    private static Result Measure(int frames, bool instancing)
    {
        using var backend = new RaylibBackend();
        FrameLoop.Start(new EngineOptions { Width = 540, Height = 960 }, backend);
        try
        {
            GameTime.TargetFrameRate = 0;
            DiagnosticsOverlay.Instance.Visible = false;
            Graphics.InstancingEnabled = instancing;
            ShaderRegistry.Register(WorldDrawBenchmark.LoadShader("HUD/HUDDefault.shader.json"));
            var camera = new SceneObject("MainCamera").AddComponent<Camera>();
            camera.IsMainCamera = true;
            var hud = HUDMgr.Instance;
            var texture = new ImageTexture("bench", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
            var sprite = new Sprite(texture, new RectangleF(0, 0, 4, 4));
            var images = new Image[Elements];
            for (var i = 0; i < Elements; i++)
            {
                images[i] = hud.GetImage(sprite);
                images[i].sizeDelta = new Vector2(6, 6);
            }
            double total = 0, driver = 0, clears = 0;
            long bytes = 0;
            var hudDraws = 0;
            var instancedDraws = 0;
            for (var frame = 0; frame < WarmUpFrames + frames; frame++)
            {
                for (var i = 0; i < Elements; i++)
                    LuaHelper.SetPosition(images[i], i % 100 * 10f - 500f + frame % 7, i / 100 * 18f - 900f, 0);
                backend.ResetDrawCallSeconds();
                var before = GC.GetAllocatedBytesForCurrentThread();
                FrameLoop.RunFrame();
                if (frame < WarmUpFrames)
                    continue;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                total += FrameLoop.LastFrameWorkSeconds - backend.DrawCallSeconds;
                driver += backend.DrawCallSeconds;
                clears += backend.ClearSeconds;
                hudDraws = Graphics.DrawCallsLastFrame;
                instancedDraws = Graphics.InstancedDrawCallsLastFrame;
            }
            var list = RenderFeature.Instance.Buffers[0];
            var recordings = list.ClearCount;
            double still = 0;
            for (var frame = 0; frame < frames; frame++)
            {
                backend.ResetDrawCallSeconds();
                FrameLoop.RunFrame();
                still += FrameLoop.LastFrameWorkSeconds - backend.DrawCallSeconds;
            }
            return new Result(total / frames, driver / frames, clears / frames, hudDraws, instancedDraws, bytes / (double)frames, list.ClearCount - recordings, still / frames);
        }
        finally
        {
            Graphics.InstancingEnabled = true;
            HUDMgr.Instance.DestroyImmediate();
            FrameLoop.Stop();
        }
    }

    // Warm-up in game time: every damage number has been used a few times, so the glyph spares and batch
    // arrays have grown to their working size. The gallery turns the developer overlay on; it is hidden.
    private static double MeasureGalleryAllocations(int frames, out int drawCalls) =>
        GalleryAllocations.Measure("hud", frames, WarmUpFrames, 12f, true, out drawCalls);
}
