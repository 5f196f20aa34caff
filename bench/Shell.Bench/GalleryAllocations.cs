using Game;
using Platform.Engine;
using Platform.Rendering;

namespace Shell.Bench;

/// <summary>Runs one gallery of the executable on the real backend and measures the main thread's bytes per frame after warm-up.</summary>
internal static class GalleryAllocations
{
    /// <summary>
    /// Bytes allocated per frame over <paramref name="frames"/> frames of gallery <paramref name="gallery"/>, after
    /// <paramref name="warmUpFrames"/> frames and at least <paramref name="warmUpGameSeconds"/> of game time; with
    /// <paramref name="overlayOff"/> the developer overlay (strings made per frame) is hidden first. Needs the
    /// content built into build/package.
    /// </summary>
    public static double Measure(string gallery, int frames, int warmUpFrames, float warmUpGameSeconds, bool overlayOff, out int drawCalls)
    {
        var root = BootBenchmark.RepositoryRoot();
        var data = Directory.CreateTempSubdirectory("shell-bench-" + gallery + "-").FullName;
        try
        {
            var options = GameOptions.Parse(["--package", Path.Combine(root, "build", "package"), "--data-dir", data, "--gallery", gallery], out var error)
                ?? throw new InvalidOperationException(error);
            GameHost.Configure(options);
            using var backend = new RaylibBackend();
            FrameLoop.Start(new EngineOptions { Width = 540, Height = 960 }, backend);
            try
            {
                GameTime.TargetFrameRate = 0;
                GameHost.CreateFirstScene();
                for (var frame = 0; frame < warmUpFrames || GameTime.Time < warmUpGameSeconds; frame++)
                    FrameLoop.RunFrame();
                if (overlayOff)
                {
                    DiagnosticsOverlay.Instance.Visible = false;
                    FrameLoop.RunFrame();
                }
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var frame = 0; frame < frames; frame++)
                    FrameLoop.RunFrame();
                drawCalls = Graphics.DrawCallsLastFrame;
                return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            }
            finally
            {
                FrameLoop.Stop();
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
