using System.Diagnostics;

namespace Platform.Engine;

/// <summary>
/// The figures of one frame (or their average over recent frames, <see cref="FrameProfiler.Smoothed"/>):
/// draw calls, live objects, HUD elements, bytes the main thread allocated, Lua memory and the time of
/// each pass. A plain value: copying it allocates nothing.
/// </summary>
public struct FrameStats
{
    /// <summary>Number of <see cref="FramePass"/> values.</summary>
    public const int PassCount = (int)FramePass.Swap + 1;

    internal FramePassValues PassTicks;
    internal FramePassValues PassBytes;

    /// <summary>The frame these figures belong to (<see cref="GameTime.FrameCount"/>); for an average, the newest one.</summary>
    public int Frame { get; internal set; }

    /// <summary>Every draw call submitted, instanced or not.</summary>
    public int DrawCalls { get; internal set; }

    /// <summary>Draw calls that drew many instances at once.</summary>
    public int InstancedDrawCalls { get; internal set; }

    /// <summary>Draw calls that drew one element each.</summary>
    public readonly int SingleDrawCalls => DrawCalls - InstancedDrawCalls;

    /// <summary>Battle objects alive (as last reported by their manager).</summary>
    public int BattleObjects { get; internal set; }

    /// <summary>Members of the instanced decoration groups (as last reported by their manager).</summary>
    public int InstancedMembers { get; internal set; }

    /// <summary>HUD images and texts alive (as last reported by the HUD).</summary>
    public int HudElements { get; internal set; }

    /// <summary>Bytes the main thread allocated in the frame, from its start to the end of the swap.</summary>
    public long AllocatedBytes { get; internal set; }

    /// <summary>Bytes in use by Lua (as last reported by the Lua driver; 0 without a state).</summary>
    public long LuaMemoryBytes { get; internal set; }

    /// <summary>Stopwatch ticks of the whole frame, from its start to the end of the swap.</summary>
    public long FrameTicks { get; internal set; }

    public readonly double FrameMilliseconds => ToMilliseconds(FrameTicks);

    /// <summary>Stopwatch ticks spent in <paramref name="pass"/>.</summary>
    public readonly long Ticks(FramePass pass) => PassTicks[(int)pass];

    public readonly double Milliseconds(FramePass pass) => ToMilliseconds(PassTicks[(int)pass]);

    /// <summary>Bytes the main thread allocated inside <paramref name="pass"/>.</summary>
    public readonly long Bytes(FramePass pass) => PassBytes[(int)pass];

    /// <summary>The frame's time outside every timed pass (input, the components' own frames, clean-up).</summary>
    public readonly double OtherMilliseconds
    {
        get
        {
            var rest = FrameTicks;
            for (var i = 0; i < PassCount; i++)
                rest -= PassTicks[i];
            return ToMilliseconds(Math.Max(0, rest));
        }
    }

    private static double ToMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
