/*
 * Checks how the loading and splash views behave with a full UI package, a sparse one and none.
 * StartViewFixture sets up the chosen package, and its Session runs frames so that hide animations
 * can play. Tests call the views and then read the result from the components under UiRoot. Both
 * views are reached through a static Instance, and Destroy ends the loading view so that the next
 * access builds a new one.
 */
using Assets.Script.Start;
using Platform.Ui;
using static Shell.Tests.Start.StartViewFixture;

namespace Shell.Tests.Start;

[Collection("Engine")]
public sealed class StartLoadingViewTests
{
    [Fact]
    public void Every_part_of_the_contract_drives_its_child()
    {
        using var fixture = new StartViewFixture();
        var loading = fixture.Loading;
        var view = Assert.IsType<UiComponent>(Assert.Single(UiRoot.Instance.Children));
        Assert.Equal((UiRoot.Instance.Width, UiRoot.Instance.Height), (view.Width, view.Height));
        var bar = Child<UiProgressBar>(view, "LoadProgress");
        var tip = Child<UiText>(view, "n10");
        var version = Child<UiText>(view, "n20");
        var dog = Child<UiComponent>(view, "n24");
        Assert.Equal("", version.Text); // the package's own text is cleared when the view is built

        // The NaN call comes after 50 so that the check below can tell "left alone" from "reset to
        // zero".
        loading.SetProgress(50);
        loading.SetProgress(double.NaN); // a share of an empty total leaves the bar alone
        loading.SetTipsText("Downloading update(1.5KB/3KB)");
        loading.SetVersion("1.0.5(T1.0)_2.1.0");
        loading.ShowLoadingDogView(WaitingText);
        Assert.Equal(50, bar.Value);
        Assert.Equal("Downloading update(1.5KB/3KB)", tip.Text);
        Assert.Equal("1.0.5(T1.0)_2.1.0", version.Text);
        Assert.True(dog.Visible);
        // The waiting text sits two levels down, in the "n2" inside the dog view's own "n2".
        Assert.Equal("Checking version...", Child<UiText>(dog, "n2", "n2").Text);

        loading.HideLoadingDogView();
        loading.ShowProgress(false);
        loading.Show(false);
        Assert.False(dog.Visible);
        Assert.False(bar.Visible || tip.Visible || view.Visible);
        // The version's own flag stays true although the view around it is hidden:
        // ShowProgress(false) covers only the bar and the tip, and a child's Visible does not
        // reflect its parent's.
        Assert.True(version.Visible);
    }

    [Fact]
    public void Missing_or_wrongly_typed_children_leave_their_parts_inert()
    {
        using var fixture = new StartViewFixture(SparsePackage);
        var loading = fixture.Loading;
        var view = Assert.IsType<UiComponent>(Assert.Single(UiRoot.Instance.Children));
        var notABar = Child<UiText>(view, "LoadProgress");

        // None of these calls may throw, even though "LoadProgress" is a text here and the box has
        // no confirm button. The checks below then show which parts still reacted.
        loading.SetProgress(70);
        loading.ShowProgress(false);
        loading.SetVersion("1.0");
        loading.ShowLoadingDogView(WaitingText);
        loading.ShowMessage(RetryTip, () => Assert.Fail("no confirm button"), null);
        loading.SetTipsText("tip");

        Assert.True(notABar.Visible); // not a progress bar, so not the progress bar's to hide
        Assert.Equal("", notABar.Text);
        Assert.Equal("tip", Child<UiText>(view, "n10").Text);
        Assert.False(Child<UiText>(view, "n10").Visible); // hidden with the progress even without a bar
        Assert.True(Child<UiComponent>(view, "n24").Visible);
        Assert.True(loading.MessageView.IsShown); // a box without buttons still shows its content
        Assert.Equal("No network.", Child<UiText>(view, "n11", "n66").Text);
    }

    [Fact]
    public void Without_the_package_the_views_do_nothing_and_still_call_back()
    {
        using var fixture = new StartViewFixture(package: null);
        var calls = 0;

        Assert.False(StartSplashView.Instance.IsNeedShowView());
        // Adds 100 where Destroy adds 1, so the total of 1 below proves that Destroy called back
        // once and the splash not at all.
        StartSplashView.Instance.Show(true, () => calls += 100);
        fixture.Loading.SetProgress(10);
        fixture.Loading.ShowMessage(RetryTip, null, null);
        StartLoadingView.Destroy(() => calls++);

        Assert.Equal(1, calls);
        Assert.Equal(0, UiRoot.Instance.ChildCount);
        Assert.Empty(fixture.Log.LinesWith("No UI:"));
    }

    private static string Package(string name) => name == "full" ? FullPackage : SparsePackage;

    /// <summary>
    /// With the full package the callback waits for the one-second animation; the sparse one has
    /// none, so the callback comes within Show, before any frame. The duration only selects the
    /// branch and is not passed to the view.
    /// </summary>
    [Theory]
    [InlineData("full", 1.0f)]
    [InlineData("sparse", 0f)]
    public void The_splash_plays_its_hide_animation_then_disposes_and_calls_back(string package, float duration)
    {
        using var fixture = new StartViewFixture(Package(package));
        var splash = StartSplashView.Instance;
        var view = Assert.Single(UiRoot.Instance.Children);
        var calls = 0;

        Assert.True(splash.IsNeedShowView());
        splash.Show(true, () => calls++);
        if (duration > 0)
        {
            fixture.Session.Frames(54); // 0.9 s
            Assert.Equal(0, calls);
            Assert.False(view.IsDisposed);
            // 54 + 7 = 61 frames, just past one second at 60 frames per second.
            fixture.Session.Frames(7);
        }

        Assert.Equal(1, calls);
        Assert.True(view.IsDisposed);
        Assert.False(splash.IsNeedShowView());
        // Another second of frames shows that the callback is not repeated.
        fixture.Session.Frames(60);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("full", true)]
    [InlineData("sparse", false)]
    public void Destroy_disposes_after_the_hide_animation_if_any_and_a_new_instance_builds_again(string package, bool animated)
    {
        using var fixture = new StartViewFixture(Package(package));
        var first = fixture.Loading;
        var view = Assert.Single(UiRoot.Instance.Children);
        var calls = 0;

        StartLoadingView.Destroy(() => calls++);
        // Without an animation Destroy has already called back here; with one, the call has to
        // wait for the frames below. 32 frames are about 0.53 s.
        Assert.Equal(animated ? 0 : 1, calls);
        fixture.Session.Frames(32); // past 0.5 s
        Assert.Equal(1, calls);
        Assert.True(view.IsDisposed);
        Assert.False(first.HasView);

        // Reading Instance after Destroy is what builds the new view; the old reference stays
        // without one.
        Assert.NotSame(first, StartLoadingView.Instance);
        Assert.True(StartLoadingView.Instance.HasView);
    }
}
