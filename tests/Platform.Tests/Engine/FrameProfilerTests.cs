/*
 * Drives a headless engine session and checks the figures the profiler holds after a frame ends. A
 * private component supplies a known load: draws, an allocated block and an object count, set
 * through its fields between calls to the session's Frames. FrameProfiler.Last is read for the
 * newest frame and FrameProfiler.Smoothed for the average over the ring. The profiler, overlay,
 * graphics switches and game time are static, so the class belongs to the Engine collection and
 * the tests open a session before touching them.
 */
using Platform.Engine;
using Platform.Rendering;
using Platform.Tests.Rendering;

namespace Platform.Tests.Engine;

/// <summary>The frame figures kept by the frame loop and shown by the diagnostics overlay, on the recording backend.</summary>
[Collection("Engine")]
public sealed class FrameProfilerTests
{
    /// <summary>Queues a fixed mix of draws every frame and, when asked, allocates a known block.</summary>
    private sealed class FrameWork : Component
    {
        public Mesh? Mesh;
        public Material? Material;
        public System.Numerics.Matrix4x4[] Matrices = [];
        public int Instances;
        public int SingleDraws;
        public int AllocateBytes;
        public int BattleObjects;
        public object? Kept;

        protected override void OnFrame()
        {
            if (Mesh != null && Material != null)
            {
                // Splits the instances into batches of at most MaxInstances, the last one shorter.
                // The theory below expects two batches for 1500 instances, which holds while
                // MaxInstances is at least 750 and less than 1500.
                for (var start = 0; start < Instances; start += Graphics.MaxInstances)
                {
                    var count = Math.Min(Graphics.MaxInstances, Instances - start);
                    Graphics.DrawMeshInstancedOrPerElement(Mesh, 0, Material, Matrices.AsSpan(start, count), count);
                }
                // Takes its transforms from the start of the same array, so SingleDraws must not
                // exceed Matrices.Length.
                for (var i = 0; i < SingleDraws; i++)
                    Graphics.DrawMesh(Mesh, Matrices[i], Material, 0);
            }
            // Storing the array in a field makes it escape the method, so the allocation being
            // measured cannot be optimised away.
            if (AllocateBytes > 0)
                Kept = new byte[AllocateBytes];
            // Runs even when the count is zero, so idle frames enter the average as zeros.
            FrameProfiler.ReportObjects(BattleObjects, 0);
        }
    }

    /// <summary>
    /// With instancing off, the per-element path issues one draw for each of the 1500 instances,
    /// and the seven plain draws bring the total to 1507.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 7)]
    [InlineData(false, 0, 1500 + 7)]
    public void Draw_calls_are_counted_as_instanced_and_single_and_shown_on_the_overlay(bool instancing, int instanced, int single)
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        Graphics.InstancingEnabled = instancing;
        var work = new SceneObject("work").AddComponent<FrameWork>();
        work.Mesh = WorldFixture.Quad();
        work.Material = new Material(WorldFixture.MakeShader(), "grass") { EnableInstancing = true };
        work.Matrices = WorldFixture.Row(1500);
        work.Instances = 1500;
        work.SingleDraws = 7;
        session.Frames(3);
        var last = FrameProfiler.Last;
        // The frame number is 3 because a new session starts counting afresh and three frames have
        // run. The draw counts belong to the last frame alone, not to the sum of the three.
        Assert.Equal((instanced, single, 3), (last.InstancedDrawCalls, last.SingleDrawCalls, last.Frame));
        Assert.True(last.Ticks(FramePass.Draw) > 0 && last.FrameTicks >= last.Ticks(FramePass.Draw) + last.Ticks(FramePass.Swap));

        DiagnosticsOverlay.Instance.Visible = true;
        try
        {
            // The figure lines are written while a frame runs with the overlay visible, so one
            // more frame is needed before they can be read.
            session.Frames(1);
            // The averages of four equal frames; the overlay's own rectangle and lines draw after its figures are written.
            Assert.Contains(FormattableString.Invariant($"{instanced + single}: {instanced} instanced, {single} single"), DiagnosticsOverlay.Instance.FigureLines[1]);
        }
        finally
        {
            // The overlay instance outlives the session, so it is hidden again even when the
            // assertion fails.
            DiagnosticsOverlay.Instance.Visible = false;
        }
    }

    [Fact]
    public void Bytes_allocated_are_those_of_the_frame_and_a_steady_frame_allocates_none()
    {
        using var session = new HeadlessSession();
        var work = new SceneObject("work").AddComponent<FrameWork>();
        // The first frames may allocate while caches and buffers fill, so the zero is asserted
        // after a run of thirty.
        session.Frames(30);
        Assert.Equal(0, FrameProfiler.Last.AllocatedBytes);

        work.AllocateBytes = 10_000;
        session.Frames(1);
        // The array costs its 10,000 bytes plus an object header, and the upper bound leaves 400
        // bytes for that overhead.
        Assert.InRange(FrameProfiler.Last.AllocatedBytes, 10_000, 10_400);

        work.AllocateBytes = 0;
        session.Frames(1);
        Assert.Equal(0, FrameProfiler.Last.AllocatedBytes);
    }

    [Fact]
    public void The_smoothed_figures_average_the_frames_of_the_ring()
    {
        using var session = new HeadlessSession();
        var work = new SceneObject("work").AddComponent<FrameWork>();
        // Fills the ring with zero-count frames, so later averages divide by the full RingSize.
        session.Frames(FrameProfiler.RingSize);
        Assert.Equal((FrameProfiler.RingSize, 0), (FrameProfiler.FramesKept, FrameProfiler.Smoothed.BattleObjects));

        work.BattleObjects = 120;
        session.Frames(FrameProfiler.RingSize / 2);
        // Half the ring now holds 0 and half 120, giving 60. Another half ring pushes out the last
        // zeros, giving 120.
        Assert.Equal(60, FrameProfiler.Smoothed.BattleObjects);
        session.Frames(FrameProfiler.RingSize / 2);
        Assert.Equal(120, FrameProfiler.Smoothed.BattleObjects);
        Assert.Equal(FrameProfiler.Last.Frame, FrameProfiler.Smoothed.Frame);
    }

    [Fact]
    public void A_fixed_step_gives_every_frame_the_same_time_whatever_the_wall_clock()
    {
        using var session = new HeadlessSession(new EngineOptions { FixedStepSeconds = 0.025f });
        var deltas = new List<float>();
        float[] wallClock = [0.001f, 0.3f, 0.016f, 0.05f, 0f];
        foreach (var seconds in wallClock)
        {
            // The backend reports a different duration before each frame, including a long 0.3 s
            // and a zero. The fixed step must win each time, so five frames advance the clock by 5
            // × 0.025 = 0.125 s.
            session.Backend.LastFrameSeconds = seconds;
            FrameLoop.RunFrame();
            deltas.Add(GameTime.DeltaTime);
        }
        Assert.All(deltas, delta => Assert.Equal(0.025f, delta));
        Assert.Equal(0.125f, GameTime.Time, 5);
    }
}
