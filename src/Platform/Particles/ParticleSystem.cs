using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Particles;

/// <summary>
/// A small CPU particle emitter. While playing it emits <see cref="RateOverTime"/> particles a second and
/// its <see cref="Bursts"/> at their times in each cycle of <see cref="Duration"/> seconds (cycles repeat
/// when <see cref="Looping"/>); each particle lives its lifetime, moves at its start speed under scaled
/// gravity, and takes its size and colour from the over-life curves. Time runs at the frame's scaled time
/// times <see cref="SimulationSpeed"/>. Particles sit in one buffer of <see cref="MaxParticles"/> made when
/// the cap is set, so frames allocate nothing.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    private static readonly Vector3 Gravity = new(0, -9.81f, 0);
    private static readonly List<ParticleSystem> _family = new();

    private Particle[] _particles = new Particle[1000];
    private int _count;
    private float _time;
    private double _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    // xorshift state, never 0; seeded from the engine's generator unless a seed is set.
    private uint _random = (uint)EngineRandom.Range(1, int.MaxValue);
    private uint _seed;
    private float _duration = 5f;
    private float _simulationSpeed = 1f;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value >= 0.05f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a duration is at least 0.05 s");
    }

    /// <summary>Start a new cycle when one ends; otherwise emission ends with the first cycle.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Start playing whenever the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public ParticleRange StartLifetime { get; set; } = 5f;

    public ParticleRange StartSpeed { get; set; } = 5f;

    public ParticleRange StartSize { get; set; } = 1f;

    public Color32 StartColor { get; set; } = Color32.White;

    /// <summary>Share of the world's gravity (9.81 down) that pulls the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Factor on the time the system runs by; animation speed changes set it.</summary>
    public float SimulationSpeed
    {
        get => _simulationSpeed;
        set => _simulationSpeed = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a simulation speed is 0 or more");
    }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Most particles alive at once; setting it clears the live ones.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 1_000_000);
            if (value == _particles.Length)
                return;
            _particles = new Particle[value];
            _count = 0;
        }
    }

    /// <summary>Particles a second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>The bursts of each cycle; an empty array for none.</summary>
    public ParticleBurst[] Bursts { get; set; } = [];

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees (0: straight up).</summary>
    public float ShapeAngle { get; set; } = 25f;

    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Multiplies the start size over each particle's life; null keeps the start size.</summary>
    public ParticleCurve? SizeOverLifetime { get; set; }

    /// <summary>Multiplies the start colour over each particle's life; null keeps the start colour.</summary>
    public ParticleGradient? ColorOverLifetime { get; set; }

    /// <summary>Seed of the system's own random numbers; the same seed gives the same particles.</summary>
    public uint RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = value == 0 ? 0x9E3779B9u : value;
        }
    }

    /// <summary>Playing (emitting, or paused while playing); false once stopped even while particles live on.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Not playing and no particle alive.</summary>
    public bool IsStopped => !_playing && _count == 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>A particle's size now: its start size times the size curve.</summary>
    public float SizeOf(in Particle particle) => particle.StartSize * (SizeOverLifetime?.Evaluate(particle.Life) ?? 1f);

    /// <summary>A particle's colour now: its start colour times the colour gradient, channels 0 to 1.</summary>
    public Vector4 ColorOf(in Particle particle) =>
        ColorOverLifetime == null ? particle.StartColor : particle.StartColor * ColorOverLifetime.Evaluate(particle.Life);

    /// <summary>A particle's position in the world.</summary>
    public Vector3 WorldPositionOf(in Particle particle) =>
        SimulationSpace == ParticleSimulationSpace.World ? particle.Position : Vector3.Transform(particle.Position, Transform.LocalToWorldMatrix);

    /// <summary>Starts (or resumes) emitting from the start of a cycle; also the systems below it when <paramref name="withChildren"/>.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var system in Family(withChildren))
            system.PlaySelf();
    }

    /// <summary>Stops emitting; <paramref name="stopBehavior"/> says whether the live particles go too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var system in Family(withChildren))
        {
            system._playing = false;
            system._emitting = false;
            system._paused = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
                system._count = 0;
        }
    }

    /// <summary>Freezes the system and its particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var system in Family(withChildren))
        {
            if (system._playing)
                system._paused = true;
        }
    }

    /// <summary>Removes every live particle; emission goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var system in Family(withChildren))
            system._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (as many as the cap leaves room for).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < _particles.Length; i++)
            Spawn();
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake)
            PlaySelf();
    }

    protected override void OnDisabled()
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        _count = 0;
    }

    protected override void OnFrame() => Simulate(GameTime.DeltaTime * _simulationSpeed);

    private void PlaySelf()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_playing)
            return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _emitCarry = 0;
    }

    /// <summary>This system, then every system below it when <paramref name="withChildren"/>; the list is shared scratch.</summary>
    private List<ParticleSystem> Family(bool withChildren)
    {
        _family.Clear();
        _family.Add(this);
        if (withChildren)
            CollectBelow(Transform, _family);
        return _family;
    }

    private static void CollectBelow(Transform parent, List<ParticleSystem> into)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            child.SceneObject.GetComponents(into);
            CollectBelow(child, into);
        }
    }
}
