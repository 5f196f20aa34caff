using System.Diagnostics;
using Platform.Engine;
using Platform.Rendering;

namespace Shell.Bench;

/// <summary>
/// Frames at 60 Hz for the frame-time benchmarks: in a real window (the real backend paces the frames)
/// or headless (paced by sleeping). <see cref="Next"/> runs one frame and returns the main thread's work in
/// it up to the buffer swap, in seconds.
/// </summary>
internal sealed class PacedFrames : IDisposable
{
    private const int FramesPerSecond = 60;

    private readonly HeadlessSession? _session;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;

    public PacedFrames(bool window)
    {
        if (window)
        {
            FrameLoop.Start(new EngineOptions { Title = "frame benchmark" }, new RaylibBackend());
            GameTime.TargetFrameRate = FramesPerSecond;
        }
        else
        {
            _session = new HeadlessSession();
        }
    }

    public double Next()
    {
        if (_session != null)
        {
            _next += 1.0 / FramesPerSecond;
            var wait = _next - _clock.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            _session.Frames(1);
        }
        else
        {
            FrameLoop.RunFrame();
        }
        return FrameLoop.LastFrameWorkSeconds;
    }

    public void Dispose()
    {
        if (_session != null)
            _session.Dispose();
        else
            FrameLoop.Stop();
    }
}
