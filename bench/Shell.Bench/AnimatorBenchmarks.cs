using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Platform.Animation;
using Platform.Assets;
using Platform.Engine;
using Platform.Models;

namespace Shell.Bench;

/// <summary>
/// Posing 100 generated walkers for one frame, on the recording backend. The reference plays one clip
/// the way the graphics library does: each curve of the walk sampled straight into its node's transform.
/// The animator adds state handling and the pose blend; a cross-fade samples two clips and blends them.
/// Target: 0 bytes allocated per frame on every path.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private const int Walkers = 100;
    private const float Step = 1f / 60f;

    private readonly List<Animator> _animators = new();
    private readonly List<SkinnedMeshRenderer> _renderers = new();
    private readonly List<(TransformCurve Curve, Transform Node)> _directCurves = new();
    private HeadlessSession? _session;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _session = new HeadlessSession();
        _session.Backend.Recording = false;
        using var spec = JsonDocument.Parse("{\"model\":\"walker\"}");
        var model = ModelAsset.FromBytes("walker", ModelGenerator.Generate(spec.RootElement), out var reason)
            ?? throw new InvalidOperationException(reason);
        var controller = ModelPlacement.ClipController(model);
        var walk = model.FindClip("walk")!;
        for (var i = 0; i < Walkers; i++)
        {
            var walker = ModelPlacement.Place(model, new Vector3(i, 0, 0), 0f, controller, "walk");
            _animators.Add(walker.GetComponent<Animator>()!);
            _renderers.Add(walker.GetComponentInChildren<SkinnedMeshRenderer>()!);
            foreach (var curve in walk.Curves)
                _directCurves.Add((curve, walker.Transform.FindInHierarchy(curve.Target)!));
        }
        // Past the first samples, so every clip binding is built.
        foreach (var animator in _animators)
            animator.Step(Step);
    }

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();

    [Benchmark(Baseline = true)]
    public void OneClipSampledDirectly()
    {
        _time = (_time + Step) % 1f;
        foreach (var (curve, node) in _directCurves)
        {
            if (curve.Property == AnimatedProperty.Rotation)
                node.LocalRotation = curve.SampleRotation(_time);
            else
                node.LocalPosition = curve.SampleVector(_time);
        }
    }

    [Benchmark]
    public void AnimatorPlayingOneState()
    {
        foreach (var animator in _animators)
            animator.Step(Step);
    }

    [Benchmark]
    public void AnimatorCrossFading()
    {
        foreach (var animator in _animators)
        {
            // Always inside a fade: the state left and the state entered are both sampled and blended.
            if (!animator.IsInTransition(0))
                animator.CrossFade(animator.GetCurrentAnimatorStateInfo(0).Name == "walk" ? "idle" : "walk", 0.5f);
            animator.Step(Step);
        }
    }

    [Benchmark]
    public void JointMatrices()
    {
        foreach (var renderer in _renderers)
            renderer.UpdateBoneMatrices();
    }
}
