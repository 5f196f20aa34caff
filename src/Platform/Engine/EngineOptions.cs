namespace Platform.Engine;

/// <summary>How the frame loop runs.</summary>
public sealed class EngineOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Action Shell";

    /// <summary>Quit after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int FrameLimit { get; init; }

    /// <summary>Save the last frame as this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Seconds every frame lasts for the clocks, whatever the wall clock says, so runs repeat exactly;
    /// 0 times frames by the wall clock.
    /// </summary>
    public float FixedStepSeconds { get; init; }

    /// <summary>At most this many fixed steps run in one frame; the rest of a long stall is dropped.</summary>
    public int MaximumFixedStepsPerFrame { get; init; } = 8;
}
