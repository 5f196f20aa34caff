using Platform.Rendering;

namespace Platform.Engine;

/// <summary>Facts about the screen the game draws on (the window's drawable area on a desktop).</summary>
public static class ScreenFacts
{
    private static IGraphicsBackend? _backend;

    public static int Width => _backend?.Width ?? 0;

    public static int Height => _backend?.Height ?? 0;

    /// <summary>Dots per inch; never 0 once the engine runs.</summary>
    public static float Dpi => _backend?.Dpi ?? 96f;

    internal static void Use(IGraphicsBackend? backend) => _backend = backend;
}
