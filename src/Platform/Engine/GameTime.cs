using System.Diagnostics;

namespace Platform.Engine;

/// <summary>
/// The engine's clocks. Scaled time follows <see cref="TimeScale"/>; unscaled time follows the frames;
/// <see cref="RealTimeSinceStartup"/> is wall-clock time since the process started, on any thread.
/// </summary>
public static class GameTime
{
    /// <summary>Longest step a single frame may advance the clocks by, so a stall does not replay seconds.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static readonly Stopwatch _startup = Stopwatch.StartNew();
    private static float _timeScale = 1f;

    /// <summary>Seconds the last frame took, scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds the last frame took, not scaled.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public static float Time { get; private set; }

    /// <summary>Unscaled seconds since the first frame.</summary>
    public static float UnscaledTime { get; private set; }

    /// <summary>Wall-clock seconds since the process started.</summary>
    public static float RealTimeSinceStartup => (float)_startup.Elapsed.TotalSeconds;

    /// <summary>Frames begun since start-up; the first frame is frame 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Seconds between fixed steps, scaled.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames per second the loop aims for; 0 or less runs unthrottled.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Factor applied to scaled time; 0 pauses scaled time and fixed steps.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite number of 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Starts a new frame that lasted <paramref name="unscaledDelta"/> seconds.</summary>
    internal static void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0)
            unscaledDelta = 0;
        unscaledDelta = Math.Min(unscaledDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
    }

    /// <summary>Puts every clock back to its start-up value (a new engine run).</summary>
    internal static void Reset()
    {
        FrameCount = 0;
        DeltaTime = UnscaledDeltaTime = Time = UnscaledTime = 0;
        _timeScale = 1f;
        FixedDeltaTime = 0.02f;
        TargetFrameRate = 60;
    }
}
