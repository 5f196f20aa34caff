/*
 * Exercises emission, ageing, play state and appearance of particle systems by stepping a headless
 * session in fixed 0.1 s frames and reading the particles afterwards. Each of these tests opens
 * its session first, then gets its system from Emitter, passing the settings as a callback. Curves
 * and gradients are checked on their own at the end, without a session.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Particles;
using Platform.Rendering;

namespace Platform.Tests.Particles;

[Collection("Engine")]
public sealed class ParticleSystemTests
{
    private const float Step = 0.1f;

    /// <summary>
    /// The host is inactive while setUp runs, so activation starts the system with its final
    /// settings. setUp comes after the seed and the 100 s lifetime, so a test can override both; a
    /// test that leaves the lifetime alone loses no particles to age.
    /// </summary>
    private static ParticleSystem Emitter(Action<ParticleSystem> setUp, string name = "emitter")
    {
        var host = new SceneObject(name);
        host.SetActive(false);
        var system = host.AddComponent<ParticleSystem>();
        system.RandomSeed = 7;
        system.StartLifetime = 100f;
        setUp(system);
        host.SetActive(true);
        return system;
    }

    /// <summary>
    /// Expected counts are rate times simulated time, plus bursts. Three cycles of 4 fire at 0.2,
    /// 0.5 and 0.8 s and give 12. Looping for 2.4 s plays the burst at 0 s three times and the one
    /// at 0.5 s twice, giving 19. Without looping, emission ends with the 1 s cycle although 3 s
    /// are run.
    /// </summary>
    public static TheoryData<string, float, ParticleBurst[], float, bool, float, int> EmissionCases() => new()
    {
        // name, rate, bursts, simulation speed, looping (duration 1), seconds run, particles expected
        { "rate only", 10f, [], 1f, true, 1f, 10 },
        { "rate at double speed", 10f, [], 2f, true, 1f, 20 },
        { "rate at a quarter speed", 10f, [], 0.25f, true, 2f, 5 },
        { "a burst at the start", 0f, [new ParticleBurst(0f, 5)], 1f, false, 0.1f, 5 },
        { "a burst of three cycles", 0f, [new ParticleBurst(0.2f, 4, Cycles: 3, RepeatInterval: 0.3f)], 1f, false, 1f, 12 },
        { "bursts again each loop", 0f, [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 2)], 1f, true, 2.4f, 5 + 2 + 5 + 2 + 5 },
        { "one cycle only", 10f, [new ParticleBurst(0.5f, 3)], 1f, false, 3f, 10 + 3 },
        { "the cap holds", 500f, [new ParticleBurst(0f, 600)], 1f, true, 1f, 50 },
    };

    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void Emission_counts_follow_rate_bursts_cycles_and_simulation_speed(string name, float rate, ParticleBurst[] bursts, float speed, bool looping, float seconds, int expected)
    {
        using var session = new HeadlessSession();
        var system = Emitter(s =>
        {
            s.Duration = 1f;
            s.Looping = looping;
            s.RateOverTime = rate;
            s.Bursts = bursts;
            s.SimulationSpeed = speed;
            // The row's name selects the cap, so renaming it in one place alone would raise the
            // limit to 1000 and break the expected 50.
            s.MaxParticles = name == "the cap holds" ? 50 : 1000;
        });

        // Rounding matters because a float quotient such as 2.4 / 0.1 may fall just below 24, and
        // a plain cast would then drop a frame.
        session.Frames((int)MathF.Round(seconds / Step), Step);

        Assert.True(expected == system.ParticleCount, name + ": " + system.ParticleCount + " particles");
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_stopping_lets_them_or_clears_them()
    {
        using var session = new HeadlessSession();
        var system = Emitter(s =>
        {
            s.RateOverTime = 10f;
            s.StartLifetime = 0.5f;
        });
        session.Frames(20, Step);
        // Born every 0.1 s and living 0.5 s: five alive at any time.
        Assert.Equal(5, system.ParticleCount);

        system.Stop();
        Assert.False(system.IsPlaying);
        // Five particles are still alive, so the system no longer plays but does not count as
        // stopped yet. Six frames, 0.6 s, outlast the 0.5 s lifetime and complete the stop.
        Assert.False(system.IsStopped);
        session.Frames(6, Step);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);

        system.Play();
        session.Frames(3, Step);
        Assert.Equal(3, system.ParticleCount);
        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, system.ParticleCount);

        system.Play();
        session.Frames(2, Step);
        system.Pause();
        // Ten paused frames span 1 s, twice the lifetime, so a count still at 2 shows that ageing
        // halts along with emission. The next Play resumes, and one frame adds a third particle.
        session.Frames(10, Step);
        Assert.Equal(2, system.ParticleCount);
        Assert.True(system.IsPaused);
        system.Play();
        session.Frames(1, Step);
        Assert.Equal(3, system.ParticleCount);

        // Switched off with its object, the system clears; on again it restarts by itself.
        system.SceneObject.SetActive(false);
        Assert.Equal(0, system.ParticleCount);
        system.SceneObject.SetActive(true);
        session.Frames(2, Step);
        Assert.Equal(2, system.ParticleCount);
    }

    [Fact]
    public void Size_colour_position_and_gravity_follow_each_particle_life()
    {
        using var session = new HeadlessSession();
        var system = Emitter(s =>
        {
            s.RateOverTime = 0;
            s.StartLifetime = 2f;
            s.StartSpeed = 4f;
            s.StartSize = 0.5f;
            s.StartColor = new Color32(255, 255, 255, 255);
            s.ShapeAngle = 0;
            s.ShapeRadius = 0;
            s.GravityModifier = 1f;
            s.SizeOverLifetime = ParticleCurve.Linear(1f, 3f);
            s.ColorOverLifetime = ParticleGradient.Linear(new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 0));
        });
        system.Transform.Position = new Vector3(10, 0, 0);
        system.Emit(1);
        session.Frames(10, Step);

        var particle = system.Particles[0];
        // After 1 s of a 2 s lifetime Life is 0.5; the size curve then gives 2, and 0.5 × 2 = 1 is
        // the size.
        Assert.Equal(0.5f, particle.Life, 4);
        Assert.Equal(1f, system.SizeOf(particle), 4);
        var color = system.ColorOf(particle);
        Assert.True(Vector4.Distance(new Vector4(0.5f, 0, 0.5f, 0.5f), color) < 1e-4f, "colour " + color);
        // Straight up at 4, pulled down by 9.81 (stepwise): after 1 s well below the 4 it would reach unpulled.
        Assert.InRange(particle.Velocity.Y, 4f - 9.82f, 4f - 9.80f);
        // Ten steps end near -1.4 or -0.4, depending on whether velocity or position is updated
        // first, and the range accepts either order.
        Assert.InRange(particle.Position.Y, -2f, 0f);
        // Local space: the particle follows its object.
        Assert.Equal(10f, system.WorldPositionOf(particle).X, 4);
        system.Transform.Position = new Vector3(20, 0, 0);
        Assert.Equal(20f, system.WorldPositionOf(particle).X, 4);
    }

    [Fact]
    public void Play_and_stop_reach_the_systems_below_unless_told_not_to()
    {
        using var session = new HeadlessSession();
        // Automatic play is off for both, so the child's state changes only through calls passed
        // down from the parent.
        var parent = Emitter(s => s.PlayOnAwake = false, "parent");
        var child = Emitter(s => s.PlayOnAwake = false, "child");
        child.Transform.SetParent(parent.Transform);

        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Stop(withChildren: false);
        Assert.False(parent.IsPlaying);
        Assert.True(child.IsPlaying);
        parent.Stop();
        Assert.False(child.IsPlaying);
    }
}

public sealed class ParticleCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.75f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void A_curve_is_straight_between_its_keys_and_flat_past_its_ends(float life, float expected)
    {
        var curve = new ParticleCurve((0f, 0f), (0.5f, 2f), (1f, 0f));
        Assert.Equal(expected, curve.Evaluate(life), 5);
        var gradient = new ParticleGradient((0f, new Color32(0, 0, 0, 0)), (0.5f, new Color32(255, 0, 0, 255)), (1f, new Color32(0, 0, 0, 0)));
        // Red peaks at 1 where the curve peaks at 2, so half the expected value serves the
        // gradient: at 0.25 the curve gives 1 and red 0.5.
        Assert.Equal(expected / 2f, gradient.Evaluate(life).X, 5);
    }

    [Fact]
    public void Keys_out_of_order_or_none_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new ParticleCurve((0.5f, 1f), (0.2f, 0f)));
        Assert.Throws<ArgumentException>(() => new ParticleGradient());
    }
}
