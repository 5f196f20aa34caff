/*
 * Checks the message box inside the loading view: its button layout, the countdown that holds back
 * the confirm button, the confirm and cancel callbacks, and links in the text. ShowMessage fills
 * the box either from a tips id or from texts passed in. Tests find the parts by child name: "n84"
 * is cancel, "n85" the confirm button beside it, "n86" the confirm button on its own and "n66" the
 * content. They move time with the fixture's Advance, so titles can be compared at known moments.
 */
using Assets.Script.Mono;
using Assets.Script.Start;
using Platform.Ui;
using static Shell.Tests.Start.StartViewFixture;

namespace Shell.Tests.Start;

[Collection("Engine")]
public sealed class StartMessageViewTests
{
    /// <summary>
    /// Needs the loading view to be the only child of the root, so fixture.Loading has to be used
    /// before this is called.
    /// </summary>
    private static UiComponent Box() => Child<UiComponent>(Assert.IsType<UiComponent>(Assert.Single(UiRoot.Instance.Children)), "n11");

    [Theory]
    [InlineData(RetryTip, true, "3s", "Quit")]
    [InlineData(NoticeTip, false, "Update", null)]
    public void The_cancel_name_chooses_the_layout(int tipsId, bool twoButtons, string confirmTitle, string? cancelTitle)
    {
        using var fixture = new StartViewFixture();
        fixture.Loading.ShowMessage(tipsId, null, null);
        var box = Box();
        var cancel = Child<UiButton>(box, "n84");
        var confirmBeside = Child<UiButton>(box, "n85");
        var confirmAlone = Child<UiButton>(box, "n86");

        Assert.True(box.Visible);
        Assert.Equal(twoButtons, cancel.Visible);
        Assert.Equal(twoButtons, confirmBeside.Visible);
        Assert.Equal(!twoButtons, confirmAlone.Visible);
        Assert.Equal(confirmTitle, (twoButtons ? confirmBeside : confirmAlone).Title);
        if (cancelTitle != null)
            Assert.Equal(cancelTitle, cancel.Title);
        Assert.Equal(twoButtons ? "No network." : "Update needed.", Child<UiText>(box, "n66").Text);
        // A countdown box keeps its confirm buttons disabled; cancel always works.
        Assert.Equal(!twoButtons, confirmBeside.Enabled && confirmAlone.Enabled);
        Assert.True(cancel.Enabled);
    }

    [Fact]
    public void The_countdown_shows_whole_seconds_left_and_releases_the_confirm_button_at_zero()
    {
        using var fixture = new StartViewFixture();
        var handlers = UnionMonoMgr.Instance.HandlerCount;
        var confirmed = 0;
        fixture.Loading.ShowMessage(RetryTip, () => confirmed++, null);
        var confirm = Child<UiButton>(Box(), "n85");
        // A running countdown holds one update handler. The count has to return to its old value
        // when it ends, or each box shown would leave a handler behind.
        Assert.Equal(handlers + 1, UnionMonoMgr.Instance.HandlerCount);

        var seen = new List<(string Title, bool Enabled)>();
        // The seconds left are rounded up. From 3, steps of 0.5 leave 2.5 ("3s"), 2 and 1.5
        // ("2s"), then 1 and 0.5 ("1s"). The sixth step reaches 0, which brings back the real
        // title and enables the button.
        for (var i = 0; i < 7; i++)
        {
            fixture.Advance(0.5f);
            seen.Add((confirm.Title, confirm.Enabled));
        }

        Assert.Equal(
            [("3s", false), ("2s", false), ("2s", false), ("1s", false), ("1s", false), ("Retry", true), ("Retry", true)],
            seen);
        Assert.Equal(handlers, UnionMonoMgr.Instance.HandlerCount);
        Assert.True(confirm.PerformClick());
        Assert.Equal(1, confirmed);
        Assert.False(Box().Visible);
    }

    [Fact]
    public void Each_try_takes_its_countdown_entry_a_retry_from_confirm_reshows_the_box_and_reset_starts_over()
    {
        using var fixture = new StartViewFixture();
        var loading = fixture.Loading;
        var lengths = new List<int>();
        // Stands for an action that keeps failing: confirming runs it again, and it shows the same
        // box with itself as the confirm action.
        void Retry()
        {
            loading.ShowMessage(RetryTip, Retry, null);
            lengths.Add(loading.MessageView.TickCount);
        }

        Retry();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var confirm = Child<UiButton>(Box(), "n85");
            Assert.False(confirm.PerformClick()); // disabled while counting
            fixture.Advance(lengths[^1] + 0.1f);
            // The click hides the box and also runs Retry, which shows it again. The box has to be
            // hidden before the action runs, or the new message would disappear.
            Assert.True(confirm.PerformClick()); // the action fails again and shows the same box
            Assert.True(Box().Visible);
            Assert.False(confirm.Enabled);
        }
        // The first show counts from 3 and the second from 10; later shows stay at 10.
        Assert.Equal([3, 10, 10, 10], lengths);

        Child<UiButton>(Box(), "n84").PerformClick();
        // Reset returns to the first countdown entry, so the next box counts from 3 again.
        loading.Reset();
        loading.ShowMessage(RetryTip, null, null);
        Assert.Equal(3, loading.MessageView.TickCount);
        Assert.Equal("3s", Child<UiButton>(Box(), "n85").Title);
    }

    [Fact]
    public void A_box_shown_by_text_after_a_cancelled_countdown_is_not_left_disabled()
    {
        using var fixture = new StartViewFixture();
        var cancelled = 0;
        fixture.Loading.ShowMessage(RetryTip, null, () => cancelled++);
        // Cancelled while the confirm buttons are still disabled. The next box has no countdown
        // that would release them, so showing it has to enable its button.
        Child<UiButton>(Box(), "n84").PerformClick();

        fixture.Loading.ShowMessage("Title", "Plain", "OK", "", null, null);

        Assert.Equal(1, cancelled);
        Assert.True(Child<UiButton>(Box(), "n86").Enabled);
        Assert.Equal("OK", Child<UiButton>(Box(), "n86").Title);
    }

    /// <summary>
    /// The scheme decides: only http and https open. An address without a scheme is refused as
    /// well, even if a browser would accept it.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1/help", true)]
    [InlineData("http://127.0.0.1:8080/notes?a=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("127.0.0.1/help", false)]
    [InlineData("xdg-open://x", false)]
    public void Links_in_the_content_open_only_http_addresses(string address, bool opened)
    {
        using var fixture = new StartViewFixture();
        fixture.Loading.ShowMessage(null, "See [url=" + address + "]the notes[/url].", "OK", null, null, null);
        var text = Child<UiText>(Box(), "n66");
        // A refused address still becomes a link in the text; the refusal happens at the click and
        // leaves one log line.
        Assert.Equal(1, text.LinkCount);

        UiRoot.Instance.DispatchClick(text, text.LocalToRoot(default), link: 0);

        Assert.Equal(opened ? [address] : [], fixture.Opened);
        Assert.Equal(opened ? 0 : 1, fixture.Log.LinesWith("OpenUrl refused").Length);
    }
}
