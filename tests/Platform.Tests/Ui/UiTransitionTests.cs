/*
 * Checks when UI transitions advance, finish and call back. Transitions come from the sample
 * package's components, or from a small package built in code, and move forward as the session
 * runs frames of a given length. The frame counts are chosen so that elapsed time falls clearly
 * before or after an expected moment. DesignedAnimations is a static switch, so a test that turns
 * it off must turn it back on.
 */
using Platform.Engine;
using Platform.Ui;

namespace Platform.Tests.Ui;

[Collection("Engine")]
public sealed class UiTransitionTests
{
    [Fact]
    public void TransitionCallsBackAfterItsDurationOnUnscaledTime()
    {
        using var fixture = new UiFixture();
        using var session = new HeadlessSession();
        var dialog = (UiComponent)fixture.AddSample().CreateObject("Dialog")!;
        UiRoot.Instance.AddChild(dialog);
        // Scaled time stands still from here on, so progress seen below can come from unscaled
        // time alone.
        GameTime.TimeScale = 0;
        var hide = dialog.GetTransition("HideAction")!;
        Assert.Equal(0.5f, hide.Duration);
        var completions = 0;

        hide.Play(() =>
        {
            completions++;
            // The usual thing to do when a hide animation ends; it must not upset the running transitions.
            dialog.Dispose();
        });
        Assert.True(hide.IsPlaying);
        // 15 frames are 0.25 s, half the duration. Alpha is linear and near 0.5; the scale eases
        // out, 1 - 0.5 × (1 - 0.5²) = 0.625.
        session.Frames(15, 1f / 60f);
        Assert.Equal(0, completions);
        Assert.InRange(dialog.Alpha, 0.45f, 0.55f);
        Assert.InRange(dialog.ScaleX, 0.55f, 0.7f);

        // 29 frames make 0.483 s and 31 make 0.517 s. Stepping over frame 30 keeps rounding at
        // exactly 0.5 s from deciding the result.
        session.Frames(14, 1f / 60f);
        Assert.Equal(0, completions);
        session.Frames(2, 1f / 60f);
        Assert.Equal(1, completions);
        Assert.False(hide.IsPlaying);
        // The end values are in place even though the callback disposed the dialog, and they can
        // still be read afterwards.
        Assert.Equal((0f, 0.5f, 0.5f), (dialog.Alpha, dialog.ScaleX, dialog.ScaleY));
        Assert.True(dialog.IsDisposed);
        session.Frames(60);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void WithoutDesignedAnimationsATimedTransitionEndsInsidePlayAndAnEndlessOneStillPlays()
    {
        using var fixture = new UiFixture();
        using var session = new HeadlessSession();
        var package = fixture.AddSample();
        var dialog = (UiComponent)package.CreateObject("Dialog")!;
        // Despite the variable's name this is a second Dialog, so both halves of the test use the
        // same HideAction transition.
        var spinner = (UiComponent)package.CreateObject("Dialog")!;
        var completions = 0;
        UiTransition.DesignedAnimations = false;
        try
        {
            var hide = dialog.GetTransition("HideAction")!;
            // Rounds and delay are skipped: the end values are set and the callback runs once,
            // before Play returns.
            hide.Play(() => completions++, times: 3, delay: 1f);

            Assert.Equal(1, completions);
            Assert.False(hide.IsPlaying);
            Assert.Equal((0f, 0.5f, 0.5f), (dialog.Alpha, dialog.ScaleX, dialog.ScaleY));

            var endless = spinner.GetTransition("HideAction")!;
            // An endless play has no end to jump to, so it runs as usual. Three frames are 0.05 s
            // of 0.5 s, which puts alpha near 0.9.
            endless.Play(() => completions++, times: -1);
            session.Frames(3, 1f / 60f);
            Assert.True(endless.IsPlaying);
            Assert.InRange(spinner.Alpha, 0.8f, 0.99f);
            Assert.Equal(1, completions);
            endless.Stop();
        }
        finally
        {
            // In a finally block, because a failed assertion would otherwise leave the switch off
            // for later tests.
            UiTransition.DesignedAnimations = true;
        }
    }

    [Fact]
    public void RoundsDelaysStopsAndEndlessPlays()
    {
        using var fixture = new UiFixture();
        using var session = new HeadlessSession();
        var package = fixture.AddSample();
        var dialog = (UiComponent)package.CreateObject("Dialog")!;
        var hide = dialog.GetTransition("HideAction")!;
        var completions = 0;

        // At 48 frames a second the delay takes 12 frames and each round 24, so the end is at
        // frame 60. The checks fall at frames 12, 48 and 62, and the callback comes once for both
        // rounds.
        hide.Play(() => completions++, times: 2, delay: 0.25f);
        session.Frames(12, 1f / 48f);
        Assert.Equal(1f, dialog.Alpha);
        session.Frames(36, 1f / 48f);
        Assert.Equal(0, completions);
        session.Frames(14, 1f / 48f);
        Assert.Equal(1, completions);

        hide.Play(() => completions++);
        // Jumps to the end values without calling back, so the count stays at 1 while alpha is 0.
        hide.Stop(setToComplete: true, processCallback: false);
        Assert.Equal((1, 0f), (completions, dialog.Alpha));

        // A transition of no length completes inside Play.
        var instant = new UiTransitionDefinition { Name = "now" };
        // No duration is given, and no target either, so the tween acts on the component itself.
        instant.Items.Add(new UiTweenDefinition { Property = UiTweenProperty.X, To = new[] { 5f } });
        var description = new UiPackageDescription { Name = "instant" };
        var component = new UiComponentDefinition { Name = "C", Width = 1, Height = 1 };
        component.Transitions.Add(instant);
        description.Components.Add(component);
        // Written to bytes and added like any other package; it has no resources, so it needs no
        // loader.
        var c = (UiComponent)UiPackages.AddPackage(UiPackageWriter.Write(description), "instant", null, null)!.CreateObject("C")!;
        var done = false;
        c.GetTransition("now")!.Play(() => done = true);
        Assert.True(done);
        Assert.Equal(5f, c.X);

        // The spinner plays by itself and never completes.
        var spinner = (UiComponent)package.CreateObject("Spinner")!;
        var spin = spinner.GetTransition("Spin")!;
        // 150 frames are 2.5 s, or two and a half turns of one second each, so the rotation is
        // near 180 degrees. The margin of 10 covers more than one frame's 6 degrees.
        session.Frames(150, 1f / 60f);
        Assert.True(spin.IsPlaying);
        Assert.InRange(spinner.GetChild("dot")!.Rotation, 170f, 190f);
        spinner.Dispose();
        // Disposing the component must also stop its endless transition, which would otherwise
        // have no end.
        Assert.False(spin.IsPlaying);
    }
}
