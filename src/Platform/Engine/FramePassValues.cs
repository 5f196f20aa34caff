using System.Runtime.CompilerServices;

namespace Platform.Engine;

/// <summary>One number per <see cref="FramePass"/>, inline in <see cref="FrameStats"/> so a copy allocates nothing.</summary>
[InlineArray(FrameStats.PassCount)]
internal struct FramePassValues
{
    private long _value;
}
