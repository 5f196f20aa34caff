using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game;
using Platform.Assets;
using Platform.Engine;
using Platform.Rendering;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench world [--frames N]", on the real backend (run it under Xvfb without a display):
/// <list type="number">
/// <item>10,000 instances of the grass tuft in one material, submitted every frame through the
/// instanced path (⌈N/1023⌉ instanced draws on persistent buffers) against the per-element path (the
/// instancing switch off: one draw each) in the same run. The measure is the main thread's work of a
/// frame up to the buffer swap (queueing the draws plus <see cref="FrameLoop.LastFrameWorkSeconds"/>)
/// less the time inside the driver's draw entry points, where the software rasteriser shades the
/// vertices (<see cref="RaylibBackend.DrawCallSeconds"/>, printed too). Target: at least 10 times faster.</item>
/// <item>The world gallery's frames after warm-up: bytes allocated per frame on the main thread. Target: 0.
/// Needs the content built into build/package.</item>
/// </list>
/// </summary>
public static class WorldDrawBenchmark
{
    public const string Verb = "world";
    public const int Instances = 10_000;
    private const int DefaultFrames = 120;
    private const int WarmUpFrames = 30;
    private const int GalleryWarmUpFrames = 600;

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--frames"] = DefaultFrames };
        if (!BenchServers.TryParseOptions(args, options, "usage: Shell.Bench world [--frames N]"))
            return 2;
        var frames = options["--frames"];
        var instanced = MeasureSubmission(frames, instancing: true, out var instancedCalls, out var instancedDrawCalls, out var instancedDriver);
        var perElement = MeasureSubmission(frames, instancing: false, out var perElementCalls, out _, out var perElementDriver);
        Console.WriteLine("world draws: " + Instances + " instances of a " + WorldMeshes.GrassTuft().VertexCount + "-vertex mesh in one material, " + frames + " frames each");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  instanced:   {instanced * 1000:F3} ms per frame submitting up to the swap (+{instancedDriver * 1000:F3} ms in the driver's draw calls), {instancedCalls} draw calls ({instancedDrawCalls} instanced; ceil(N/1023) = {(Instances + Graphics.MaxInstances - 1) / Graphics.MaxInstances})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  per element: {perElement * 1000:F3} ms per frame submitting up to the swap (+{perElementDriver * 1000:F3} ms in the driver's draw calls), {perElementCalls} draw calls"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio per element / instanced: {perElement / instanced:F1}x (target 10x)"));

        var allocated = MeasureGalleryAllocations(frames, out var drawCalls);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"world gallery: {allocated:F1} bytes allocated per frame after {GalleryWarmUpFrames} warm-up frames ({drawCalls} draw calls a frame; target 0)"));
        return 0;
    }

    private static double MeasureSubmission(int frames, bool instancing, out int drawCalls, out int instancedDrawCalls, out double driver)
    {
        using var backend = new RaylibBackend();
        FrameLoop.Start(new EngineOptions { Width = 540, Height = 960 }, backend);
        try
        {
            GameTime.TargetFrameRate = 0;
            DiagnosticsOverlay.Instance.Visible = false;
            Graphics.InstancingEnabled = instancing;
            var shader = LoadShader("World/Grass.shader.json");
            var material = new Material(shader, "grass") { EnableInstancing = true };
            var camera = new SceneObject("BenchCamera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 12, -30);
            camera.Transform.EulerAngles = new Vector3(25, 0, 0);
            var mesh = WorldMeshes.GrassTuft();
            var matrices = new Matrix4x4[Instances];
            var colors = new Vector4[Instances];
            for (var i = 0; i < Instances; i++)
            {
                matrices[i] = Matrix4x4.CreateTranslation(i % 100 * 0.4f - 20f, 0, i / 100 * 0.4f - 10f);
                colors[i] = new Vector4(0.8f, 1f, 0.7f, 1f);
            }
            var block = new MaterialPropertyBlock();
            var submit = new Submitter(mesh, material, matrices, colors, block);
            double total = 0;
            double submitted = 0;
            driver = 0;
            drawCalls = instancedDrawCalls = 0;
            for (var frame = 0; frame < WarmUpFrames + frames; frame++)
            {
                backend.ResetDrawCallSeconds();
                submit.Frame();
                FrameLoop.RunFrame();
                if (frame < WarmUpFrames)
                    continue;
                total += FrameLoop.LastFrameWorkSeconds + submit.LastSeconds - backend.DrawCallSeconds;
                driver += backend.DrawCallSeconds;
                submitted += submit.LastSeconds;
                drawCalls = Graphics.DrawCallsLastFrame;
                instancedDrawCalls = Graphics.InstancedDrawCallsLastFrame;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ({(instancing ? "instanced" : "per element")}: {submitted / frames * 1000:F3} ms of it queueing the draws)"));
            driver /= frames;
            return total / frames;
        }
        finally
        {
            FrameLoop.Stop();
        }
    }

    // Long enough for the device copy, the scene's build and the fountain to reach its full count.
    private static double MeasureGalleryAllocations(int frames, out int drawCalls) =>
        GalleryAllocations.Measure("world", frames, GalleryWarmUpFrames, 0f, false, out drawCalls);

    /// <summary>A shader of content/shaders compiled from its description, as the content builder would bundle it.</summary>
    internal static Shader LoadShader(string description)
    {
        var folder = Path.Combine(BootBenchmark.RepositoryRoot(), "content", "shaders");
        var path = Path.Combine(folder, description);
        var directory = Path.GetDirectoryName(path)!;
        var payload = ShaderSource.Compose(File.ReadAllText(path), name => File.ReadAllText(Path.Combine(directory, name)), out var error)
            ?? throw new InvalidOperationException(error);
        return (ShaderAsset.TryRead(description, payload, null, out error) ?? throw new InvalidOperationException(error)).CreateShader();
    }

    /// <summary>Submits the instances for one frame in batches of at most 1023, timed.</summary>
    private sealed class Submitter(Mesh mesh, Material material, Matrix4x4[] matrices, Vector4[] colors, MaterialPropertyBlock block)
    {
        private readonly Stopwatch _watch = new();

        public double LastSeconds { get; private set; }

        public void Frame()
        {
            _watch.Restart();
            for (var start = 0; start < matrices.Length; start += Graphics.MaxInstances)
            {
                var count = Math.Min(Graphics.MaxInstances, matrices.Length - start);
                block.SetVectorArray("_Color", colors.AsSpan(start, count));
                Graphics.DrawMeshInstancedOrPerElement(mesh, 0, material, matrices.AsSpan(start, count), count, block);
            }
            LastSeconds = _watch.Elapsed.TotalSeconds;
        }
    }
}
