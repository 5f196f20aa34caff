using System.Diagnostics;
using Platform.Rendering;

namespace Platform.Engine;

/// <summary>
/// Keeps the figures of every frame: the frame loop opens and closes each frame; the passes time
/// themselves with <see cref="Begin"/> and <see cref="End"/> (Stopwatch ticks and the main thread's
/// allocated bytes, nothing allocated); the
/// managers report their counts as they run. The last <see cref="RingSize"/> frames stay in a ring for
/// <see cref="Smoothed"/>. Main thread only.
/// </summary>
public static class FrameProfiler
{
    /// <summary>Frames averaged by <see cref="Smoothed"/>.</summary>
    public const int RingSize = 60;

    private static readonly FrameStats[] _ring = new FrameStats[RingSize];
    private static FrameStats _current;
    private static FrameStats _last;
    private static int _ringNext;
    private static int _ringCount;
    private static long _frameStarted;
    private static long _bytesAtStart;
    private static bool _inFrame;

    /// <summary>The figures of the last finished frame.</summary>
    public static FrameStats Last => _last;

    /// <summary>Frames kept in the ring (at most <see cref="RingSize"/>).</summary>
    public static int FramesKept => _ringCount;

    /// <summary>The average of the frames kept in the ring: every count and time is the mean, the frame number the newest.</summary>
    public static FrameStats Smoothed
    {
        get
        {
            var average = default(FrameStats);
            if (_ringCount == 0)
                return average;
            long drawCalls = 0, instanced = 0, objects = 0, members = 0, hud = 0, bytes = 0, lua = 0, frame = 0;
            Span<long> passes = stackalloc long[FrameStats.PassCount];
            Span<long> passBytes = stackalloc long[FrameStats.PassCount];
            for (var i = 0; i < _ringCount; i++)
            {
                ref readonly var stats = ref _ring[i];
                drawCalls += stats.DrawCalls;
                instanced += stats.InstancedDrawCalls;
                objects += stats.BattleObjects;
                members += stats.InstancedMembers;
                hud += stats.HudElements;
                bytes += stats.AllocatedBytes;
                lua += stats.LuaMemoryBytes;
                frame += stats.FrameTicks;
                for (var p = 0; p < FrameStats.PassCount; p++)
                {
                    passes[p] += stats.PassTicks[p];
                    passBytes[p] += stats.PassBytes[p];
                }
            }
            var n = _ringCount;
            average.Frame = _last.Frame;
            average.DrawCalls = (int)(drawCalls / n);
            average.InstancedDrawCalls = (int)(instanced / n);
            average.BattleObjects = (int)(objects / n);
            average.InstancedMembers = (int)(members / n);
            average.HudElements = (int)(hud / n);
            average.AllocatedBytes = bytes / n;
            average.LuaMemoryBytes = lua / n;
            average.FrameTicks = frame / n;
            for (var p = 0; p < FrameStats.PassCount; p++)
            {
                average.PassTicks[p] = passes[p] / n;
                average.PassBytes[p] = passBytes[p] / n;
            }
            return average;
        }
    }

    /// <summary>The start of a timed pass: hand the result to <see cref="End"/>.</summary>
    public static FramePassStart Begin() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    /// <summary>Adds the time and the bytes allocated since <paramref name="started"/> to <paramref name="pass"/> of the current frame.</summary>
    public static void End(FramePass pass, FramePassStart started)
    {
        if ((uint)pass >= FrameStats.PassCount)
            return;
        _current.PassTicks[(int)pass] += Stopwatch.GetTimestamp() - started.Timestamp;
        _current.PassBytes[(int)pass] += GC.GetAllocatedBytesForCurrentThread() - started.AllocatedBytes;
    }

    /// <summary>The battle objects and instanced decoration members alive now (kept until the next report).</summary>
    public static void ReportObjects(int battleObjects, int instancedMembers)
    {
        _current.BattleObjects = battleObjects;
        _current.InstancedMembers = instancedMembers;
    }

    /// <summary>The HUD elements alive now (kept until the next report).</summary>
    public static void ReportHudElements(int elements) => _current.HudElements = elements;

    /// <summary>The bytes Lua uses now (kept until the next report).</summary>
    public static void ReportLuaMemory(long bytes) => _current.LuaMemoryBytes = bytes;

    /// <summary>Opens a frame: its times start from zero; the reported counts carry over.</summary>
    internal static void BeginFrame()
    {
        for (var p = 0; p < FrameStats.PassCount; p++)
        {
            _current.PassTicks[p] = 0;
            _current.PassBytes[p] = 0;
        }
        _current.Frame = GameTime.FrameCount;
        _inFrame = true;
        _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStarted = Stopwatch.GetTimestamp();
    }

    /// <summary>Closes the frame after the swap and keeps its figures.</summary>
    internal static void EndFrame()
    {
        if (!_inFrame)
            return;
        _inFrame = false;
        _current.FrameTicks = Stopwatch.GetTimestamp() - _frameStarted;
        _current.DrawCalls = Graphics.DrawCallsLastFrame;
        _current.InstancedDrawCalls = Graphics.InstancedDrawCallsLastFrame;
        _current.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
        _last = _current;
        _ring[_ringNext] = _current;
        _ringNext = (_ringNext + 1) % RingSize;
        if (_ringCount < RingSize)
            _ringCount++;
    }

    /// <summary>Forgets every figure (a new engine run).</summary>
    internal static void Reset()
    {
        _current = default;
        _last = default;
        Array.Clear(_ring);
        _ringNext = 0;
        _ringCount = 0;
        _inFrame = false;
    }
}
