using Assets.Script.Mono;
using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Shell.Bench;

/// <summary>
/// Cost of an idle frame (scene objects with components, the main-thread tick with nothing queued, the
/// overlay hidden) on the recording backend. Target: 0 bytes allocated per frame. The reference is one
/// bare pass over the same components.
/// </summary>
[MemoryDiagnoser]
public class IdleFrameBenchmarks
{
    private sealed class Idle : Component
    {
        public int Frames;

        protected override void OnFrame() => Frames++;
    }

    private HeadlessSession? _session;
    private Idle? _last;

    [GlobalSetup]
    public void Setup()
    {
        _session = new HeadlessSession();
        _session.Backend.Recording = false;
        DiagnosticsOverlay.Instance.Visible = false;
        _ = UnionMonoMgr.Instance;
        for (var i = 0; i < 64; i++)
            _last = new SceneObject("idle" + i).AddComponent<Idle>();
        _session.Frames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();

    [Benchmark(Baseline = true)]
    public void ComponentPassOnly() => SceneWorldAccess.RunFramePass();

    [Benchmark]
    public bool IdleFrame() => FrameLoop.RunFrame(HeadlessSession.DefaultFrameSeconds);
}
