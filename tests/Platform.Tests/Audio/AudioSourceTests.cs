/*
 * Checks how playing sources turn into output voices: how loud they are at a distance, on which
 * side they are heard, and when they enter and leave the voice list. Each test opens a headless
 * session first, builds a small scene inside it, starts its sources by hand and steps frames of a
 * sixtieth of a second. Volumes and pans are read from the voices after a frame has run, while
 * membership of the list is also checked directly after a call.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Audio;
using Platform.Engine;
using Platform.IO;

namespace Platform.Tests.Audio;

/// <summary>
/// The voice list is static, so tests that use the engine must not overlap. xUnit runs the tests of
/// one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A mono clip of <paramref name="seconds"/> at 8 kHz.</summary>
    private static AudioClipAsset Clip(string name, float seconds = 0.25f) =>
        AudioClipAsset.TryRead(name, WavWriter.Encode((int)(8000 * seconds), 8000), null, out _) ?? throw new InvalidOperationException("the test clip did not read");

    /// <summary>
    /// The listener stays at the origin, so a source's own position gives its distance and
    /// direction. Without yaw, +X is heard on the right and +Z is straight ahead.
    /// </summary>
    private static AudioListener Listener(float yawDegrees = 0)
    {
        var ears = new SceneObject("ears");
        ears.Transform.EulerAngles = new Vector3(0, yawDegrees, 0);
        return ears.AddComponent<AudioListener>();
    }

    /// <summary>
    /// The defaults give a fully positional source that waits for an explicit Play. The callback
    /// runs last so that a test can override them, for example with a SpatialBlend of 0 for a sound
    /// that ignores distance.
    /// </summary>
    private static AudioSource Source(Vector3 position, AudioClipAsset clip, Action<AudioSource>? setUp = null, string name = "source")
    {
        var host = new SceneObject(name);
        host.Transform.Position = position;
        var source = host.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.SpatialBlend = 1f;
        setUp?.Invoke(source);
        return source;
    }

    /// <summary>
    /// Linear falls from full at the minimum to nothing at the maximum: at 49 between 48 and 50,
    /// (50 - 49) / 2 * 0.8 = 0.4. Logarithmic is minimum / distance, with the distance held at the
    /// maximum: at 16 with a maximum of 8, 2 / 8 * 0.8 = 0.2. The blend mixes that gain with 1, so
    /// 0.5 at the linear maximum leaves 0.5 * 0.8 = 0.4.
    /// </summary>
    public static TheoryData<string, AudioRolloffMode, float, float, float, float, float> RolloffCases() => new()
    {
        // name, mode, min, max, spatial blend, distance, volume expected (source volume 0.8)
        { "linear inside the minimum", AudioRolloffMode.Linear, 48, 50, 1, 30, 0.8f },
        { "linear halfway", AudioRolloffMode.Linear, 48, 50, 1, 49, 0.4f },
        { "linear at the maximum", AudioRolloffMode.Linear, 48, 50, 1, 50, 0f },
        { "linear past the maximum", AudioRolloffMode.Linear, 48, 50, 1, 80, 0f },
        { "linear, half positional", AudioRolloffMode.Linear, 1, 11, 0.5f, 11, 0.4f },
        { "plain stereo ignores distance", AudioRolloffMode.Linear, 1, 11, 0, 500, 0.8f },
        { "logarithmic at twice the minimum", AudioRolloffMode.Logarithmic, 2, 8, 1, 4, 0.4f },
        { "logarithmic holds past the maximum", AudioRolloffMode.Logarithmic, 2, 8, 1, 16, 0.2f },
    };

    [Theory]
    [MemberData(nameof(RolloffCases))]
    public void Volume_rolls_off_with_the_distance_to_the_listener(string name, AudioRolloffMode mode, float min, float max, float blend, float distance, float expected)
    {
        using var session = new HeadlessSession();
        Listener();
        var source = Source(new Vector3(0, 0, distance), Clip("hum"), s =>
        {
            s.RolloffMode = mode;
            s.MinDistance = min;
            s.MaxDistance = max;
            s.SpatialBlend = blend;
            s.Volume = 0.8f;
            s.Loop = true;
        });
        source.Play();
        session.Frames(1, Frame);

        // A source beyond its maximum must still have its voice, at volume 0, or this line fails
        // for the silent cases.
        var voice = Assert.Single(AudioOutput.Voices);
        Assert.True(MathF.Abs(expected - voice.Volume) < 1e-4f, name + ": volume " + voice.Volume);
        Assert.Equal(distance, voice.Distance, 3);
    }

    [Fact]
    public void Pan_follows_the_side_of_the_listener_the_source_is_on()
    {
        using var session = new HeadlessSession();
        var ears = Listener();
        var clip = Clip("tick");
        var right = Source(new Vector3(5, 0, 0), clip, s => s.Loop = true, "right");
        var ahead = Source(new Vector3(0, 0, 5), clip, s => s.Loop = true, "ahead");
        var half = Source(new Vector3(5, 0, 0), clip, s => { s.Loop = true; s.SpatialBlend = 0.5f; }, "half");
        right.Play();
        ahead.Play();
        half.Play();
        session.Frames(1, Frame);
        // The first source lies exactly to the right, which gives the full pan of 1. The
        // half-positional one at the same place gets 1 * 0.5.
        Assert.Equal(1f, right.Voice!.Pan, 4);
        Assert.Equal(0f, ahead.Voice!.Pan, 4);
        Assert.Equal(0.5f, half.Voice!.Pan, 4);

        // Turned round, the listener hears the same source on its left.
        ears.Transform.EulerAngles = new Vector3(0, 180, 0);
        // The sources are not restarted, so the existing voice has to pick up the listener's new
        // direction.
        session.Frames(1, Frame);
        Assert.Equal(-1f, right.Voice!.Pan, 4);
    }

    [Fact]
    public void The_voice_list_holds_every_playing_source_until_it_stops_or_its_clip_ends()
    {
        using var session = new HeadlessSession();
        Listener();
        var clip = Clip("step", seconds: 0.25f);
        var looping = Source(new Vector3(1, 0, 0), clip, s => s.Loop = true, "loop");
        var once = Source(new Vector3(2, 0, 0), clip, name: "once");
        var silent = Source(new Vector3(3, 0, 0), clip, s => s.Mute = true, "muted");
        // The list is first checked before a frame has run, so Play itself has to add the voice,
        // and the order of the calls is the order of the list.
        looping.Play();
        once.Play();
        silent.Play();

        // One clip playing from three sources at once, each with its own voice.
        Assert.Equal(["loop", "once", "muted"], AudioOutput.Voices.Select(v => v.Source.Name));
        Assert.All(AudioOutput.Voices, v => Assert.Equal("step", v.ClipName));
        session.Frames(1, Frame);
        // Muting brings the volume to 0 but does not take the voice away.
        Assert.Equal(0f, silent.Voice!.Volume);

        // With the frame above, 21 / 60 = 0.35 s have passed on a 0.25 s clip. The plain source
        // has run out and lost its voice, while the looping one has wrapped once, which gives a
        // second start and a time near 0.1 s.
        session.Frames(20, Frame);
        Assert.False(once.IsPlaying);
        Assert.Null(once.Voice);
        Assert.True(looping.IsPlaying);
        Assert.Equal(2, looping.Voice!.Starts);
        Assert.InRange(looping.Time, 0f, 0.25f);

        silent.Stop();
        Assert.Equal(["loop"], AudioOutput.Voices.Select(v => v.Source.Name));
        // Deactivating the object must remove the voice without a call to Stop.
        looping.SceneObject.SetActive(false);
        Assert.Empty(AudioOutput.Voices);
    }

    [Fact]
    public void A_sound_that_follows_a_walking_model_fades_as_it_walks_away()
    {
        using var session = new HeadlessSession();
        Listener();
        var model = new SceneObject("walker");
        var source = Source(Vector3.Zero, Clip("footsteps"), s =>
        {
            s.Loop = true;
            s.RolloffMode = AudioRolloffMode.Linear;
            s.MinDistance = 2;
            s.MaxDistance = 12;
        });
        // Not keeping the world position leaves the source at local zero, right on the model, so
        // moving the model alone moves the sound.
        source.Transform.SetParent(model.Transform, keepWorldPosition: false);
        source.Play();
        var heard = new List<(float X, float Volume, float Pan)>();

        for (var step = 0; step <= 6; step++)
        {
            model.Transform.Position = new Vector3(step * 2f, 0, 0);
            session.Frames(1, Frame);
            var voice = source.Voice!;
            heard.Add((voice.Position.X, voice.Volume, voice.Pan));
        }

        Assert.Equal([0f, 2f, 4f, 6f, 8f, 10f, 12f], heard.Select(h => h.X));
        Assert.Equal([1f, 1f, 0.8f, 0.6f, 0.4f, 0.2f, 0f], heard.Select(h => MathF.Round(h.Volume, 3)));
        // At step 0 the source is at the listener's own position and has no side, so the pan is
        // checked from the second step on.
        Assert.All(heard.Skip(1), h => Assert.Equal(1f, h.Pan, 4));
    }

    [Fact]
    public void Without_a_listener_positional_sources_are_silent_and_a_disabled_source_does_not_play()
    {
        using var session = new HeadlessSession();
        var clip = Clip("bell");
        var positional = Source(new Vector3(1, 0, 0), clip, s => s.Loop = true);
        var flat = Source(new Vector3(1, 0, 0), clip, s => { s.Loop = true; s.SpatialBlend = 0; });
        positional.Play();
        flat.Play();
        session.Frames(1, Frame);
        Assert.Equal(0f, positional.Voice!.Volume);
        Assert.Equal(1f, flat.Voice!.Volume);

        var off = Source(Vector3.Zero, clip);
        off.Enabled = false;
        off.Play();
        Assert.False(off.IsPlaying);
        // The two voices started earlier are still there, so Play on the disabled source added
        // none.
        Assert.Equal(2, AudioOutput.Voices.Count);
    }
}
