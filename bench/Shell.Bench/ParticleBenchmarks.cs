using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Platform.Particles;
using Platform.Rendering;

namespace Shell.Bench;

/// <summary>
/// One frame of a 2,000-particle fountain: the simulation alone (the reference), and the simulation with
/// the renderer filling its instance arrays and queueing its instanced draws, on the recording backend.
/// Target: 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private HeadlessSession? _session;
    private ParticleSystem? _system;
    private ParticleSystemRenderer? _renderer;
    private SceneObject? _camera;

    [GlobalSetup]
    public void Setup()
    {
        _session = new HeadlessSession();
        _session.Backend.Recording = false;
        _camera = new SceneObject("camera");
        _camera.AddComponent<Camera>();
        var host = new SceneObject("fountain");
        _system = host.AddComponent<ParticleSystem>();
        _system.MaxParticles = 2000;
        _system.RateOverTime = 1000;
        _system.StartLifetime = new ParticleRange(1.5f, 2.5f);
        _system.StartSpeed = new ParticleRange(4, 6);
        _system.GravityModifier = 0.6f;
        _system.SizeOverLifetime = ParticleCurve.Linear(1, 0.3f);
        _system.ColorOverLifetime = ParticleGradient.Linear(Color32.White, new Color32(255, 255, 255, 0));
        _renderer = host.AddComponent<ParticleSystemRenderer>();
        _session.Frames(180);
    }

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();

    [Benchmark(Baseline = true)]
    public int Simulate()
    {
        _system!.Simulate(1f / 60f);
        return _system.ParticleCount;
    }

    [Benchmark]
    public bool SimulateAndDrawFrame() => FrameLoop.RunFrame(HeadlessSession.DefaultFrameSeconds);
}
