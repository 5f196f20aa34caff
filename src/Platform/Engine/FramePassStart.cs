namespace Platform.Engine;

/// <summary>Where a timed pass began: the Stopwatch timestamp and the main thread's allocated bytes.</summary>
public readonly record struct FramePassStart(long Timestamp, long AllocatedBytes);
