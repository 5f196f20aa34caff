using System.Runtime.CompilerServices;

namespace Platform.Engine;

/// <summary>Stopwatch ticks per <see cref="FramePass"/>, inline in <see cref="FrameStats"/> so a copy allocates nothing.</summary>
[InlineArray(FrameStats.PassCount)]
internal struct FramePassTimes
{
    private long _ticks;
}
