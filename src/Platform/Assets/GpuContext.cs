using Platform.Engine;
using Platform.Rendering;

namespace Platform.Assets;

/// <summary>Tells whether GPU objects can be made or freed now, and which window owns them.</summary>
internal static class GpuContext
{
    /// <summary>
    /// The backend whose window owns GPU objects made now; null without a window or off the main thread.
    /// GPU objects remember it: after that window closed, its objects are gone with its context and must
    /// not be freed into a later window's context.
    /// </summary>
    public static IGraphicsBackend? Current =>
        MainThread.IsMainThread && FrameLoop.IsRunning && Graphics.Backend.HasWindow ? Graphics.Backend : null;
}
