using Platform.Rendering;

namespace Platform.Engine;

/// <summary>
/// A frame loop without a window, on the recording backend, for tests and tools that run frames by
/// hand. Disposing it stops the loop and destroys every scene object.
/// </summary>
public sealed class HeadlessSession : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public HeadlessSession(EngineOptions? options = null)
    {
        Backend = new RecordingBackend();
        FrameLoop.Start(options ?? new EngineOptions(), Backend);
    }

    public RecordingBackend Backend { get; }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="seconds"/> each.</summary>
    public void Frames(int count, float seconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < count; i++)
            FrameLoop.RunFrame(seconds);
    }

    public void Dispose() => FrameLoop.Stop();
}
