/*
 * Drives the UI with injected pointer events in a headless session and checks which element
 * receives them, which click handlers run and in what order. Stage builds the sample screen and
 * logs clicks as "handler:initiator"; Centre finds a point on an element and Press taps there,
 * running frames so the UI handles the input. Stage needs a live fixture and session, because it
 * scales and fills the shared UiRoot. The last test leaves input aside and checks how design units
 * map to screen sizes.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Input;
using Platform.Ui;

namespace Platform.Tests.Ui;

/// <summary>
/// Keeps these tests from running in parallel with others of the same collection, which use the
/// same static UI root, input state and package registry.
/// </summary>
[Collection("Engine")]
public sealed class UiInputTests
{
    /// <summary>
    /// Both points are in screen pixels. A frame runs after each injection so the press is handled
    /// before the release arrives; different points make a press that ends elsewhere.
    /// </summary>
    private static void Press(HeadlessSession session, Vector2 down, Vector2 up)
    {
        InputState.InjectPointer(down, true);
        session.Frames(1);
        InputState.InjectPointer(up, false);
        session.Frames(1);
    }

    private static Vector2 Centre(UiElement element) => element.LocalToScreen(new Vector2(element.Width / 2, element.Height / 2));

    /// <summary>
    /// The scale is set before the screen is made full size, since that size follows from it. Both
    /// handlers log to one list, so the list shows the bubbling order: a tap on the button gives
    /// "ok:ok" and then "dialog:ok".
    /// </summary>
    private static (UiComponent Screen, UiComponent Dialog, UiButton Ok, List<string> Clicks) Stage(UiFixture fixture)
    {
        UiRoot.Instance.SetContentScale(750, 1334, UiScreenMatch.Width);
        var screen = (UiComponent)fixture.AddSample().CreateObject("Screen")!;
        UiRoot.Instance.AddChild(screen);
        screen.MakeFullScreen();
        var dialog = (UiComponent)screen.GetChild("dialog")!;
        var ok = (UiButton)dialog.GetChild("ok")!;
        var clicks = new List<string>();
        ok.Clicked += c => clicks.Add("ok:" + c.Initiator.Name);
        dialog.Clicked += c => clicks.Add("dialog:" + c.Initiator.Name);
        return (screen, dialog, ok, clicks);
    }

    [Fact]
    public void TapClicksTheButtonAndBubblesUpButNotWhenReleasedElsewhere()
    {
        using var fixture = new UiFixture();
        using var session = new HeadlessSession();
        var (_, dialog, ok, clicks) = Stage(fixture);
        var centre = Centre(ok);
        // Dialog at (75, 467), button at (200, 300) in it, 200 × 80: its centre at (375, 807) design units.
        Assert.Equal(375 * 0.72f, centre.X, 2);
        Assert.Equal(807 * 0.72f, centre.Y, 2);

        InputState.InjectPointer(centre, true);
        session.Frames(1);
        // The press alone makes the button the touch target and moves its controller to "down",
        // which is the page that shows the shade. No click is raised until the release.
        Assert.Same(ok, UiRoot.Instance.TouchTarget);
        Assert.True(ok.IsPressed);
        Assert.Equal("down", ok.GetController("button")!.SelectedPage);
        Assert.True(ok.GetChild("shade")!.IsShown);
        InputState.InjectPointer(centre, false);
        session.Frames(1);
        Assert.Equal(new[] { "ok:ok", "dialog:ok" }, clicks);
        Assert.False(ok.IsPressed);
        Assert.Equal("up", ok.GetController("button")!.SelectedPage);

        clicks.Clear();
        // The button covers about x 198 to 342 and y 552 to 610 in pixels, and the dialog starts
        // at x 54, so (5, 5) lies outside both and neither logs a click.
        Press(session, centre, new Vector2(5, 5));
        Assert.Empty(clicks);

        // Hidden by its controller, the button takes no touch: the opaque dialog under it does.
        dialog.GetController("layout")!.SelectedPage = "two";
        // Page two shows two other buttons, but this point is x 300 in the dialog, inside the gap
        // between 280 and 320. The tap therefore reaches the dialog itself.
        Press(session, centre, centre);
        Assert.Equal(new[] { "dialog:dialog" }, clicks);
    }

    [Fact]
    public void TopmostTouchableElementWinsAndADisabledButtonSwallowsTheClick()
    {
        using var fixture = new UiFixture();
        using var session = new HeadlessSession();
        var (_, dialog, ok, clicks) = Stage(fixture);
        var centre = Centre(ok);

        var cover = new UiRect { Name = "cover" };
        // Covers x 250 to 350 and y 310 to 370 in the dialog, centred on the button's own centre
        // (300, 340). Being added last it lies on top, and as a sibling of the button its click
        // bubbles to the dialog alone.
        cover.SetPosition(ok.X + 50, ok.Y + 10);
        cover.SetSize(100, 60);
        dialog.AddChild(cover);
        Press(session, centre, centre);
        Assert.Equal(new[] { "dialog:cover" }, clicks);

        clicks.Clear();
        cover.Touchable = false;
        Press(session, centre, centre);
        Assert.Equal(new[] { "ok:ok", "dialog:ok" }, clicks);

        clicks.Clear();
        // A disabled button is still found by the hit test, so it absorbs the tap and the dialog
        // beneath gets nothing. An untouchable element, as above, lets the tap through instead.
        ok.Enabled = false;
        Press(session, centre, centre);
        Assert.Empty(clicks);
        Assert.False(ok.IsPressed);
        Assert.Same(ok, UiRoot.Instance.HitTestScreen(centre));
        Assert.False(ok.PerformClick());
        ok.Enabled = true;
        Assert.True(ok.PerformClick());
        // One pair of entries shows that the refused PerformClick raised nothing and that the
        // accepted one bubbles just as a tap does.
        Assert.Equal(new[] { "ok:ok", "dialog:ok" }, clicks);
    }

    [Fact]
    public void LinkClickCarriesItsDataAndListItemsReportTheirClicks()
    {
        using var fixture = new UiFixture();
        using var session = new HeadlessSession();
        var (screen, dialog, _, clicks) = Stage(fixture);
        var message = (UiText)dialog.GetChild("message")!;
        var links = new List<string?>();
        message.LinkClicked += c => links.Add(c.Data);
        Assert.Equal(1, message.LinkCount);

        // The link is characters 2 to 4 of the seven on the first line.
        var advance = UiFixture.Font.GetAdvance('帮', message.FontSize);
        var onLink = message.LocalToScreen(new Vector2(advance * 3.5f, message.FontSize / 2));
        var offLink = message.LocalToScreen(new Vector2(advance * 0.5f, message.FontSize / 2));
        // An offset of 3.5 advances is the middle of character 3, inside the link, and 6.5 is the
        // middle of character 6, past it. LinkAt gives the link's index, or -1 for none.
        Assert.Equal(0, message.LinkAt(new Vector2(advance * 3.5f, message.FontSize / 2)));
        Assert.Equal(-1, message.LinkAt(new Vector2(advance * 6.5f, message.FontSize / 2)));

        Press(session, onLink, onLink);
        Assert.Equal(new[] { "https://example.org/help" }, links);
        // A tap on a link raises LinkClicked and also an ordinary click from the text. Beside the
        // link the text takes no touch, so the second tap below lands on the dialog.
        Assert.Equal(new[] { "dialog:message" }, clicks);

        clicks.Clear();
        Press(session, offLink, offLink);
        Assert.Single(links);
        Assert.Equal(new[] { "dialog:dialog" }, clicks);

        var list = (UiList)screen.GetChild("items")!;
        var items = new List<int>();
        // Sender is the item that was clicked, so its child index identifies it; the second item
        // reports 1.
        list.ItemClicked += c => items.Add(list.GetChildIndex(c.Sender));
        var second = list.GetChildAt(1)!;
        Press(session, Centre(second), Centre(second));
        Assert.Equal(new[] { 1 }, items);
    }

    /// <summary>
    /// The matched side sets the scale and the other side follows: 1080 / 750 = 1.44 and 1920 /
    /// 1.44 = 1333.333. For 1536 × 2048, 2048 / 1334 = 1.535232 and 1536 / 1.535232 = 1000.5. The
    /// 800 × 1400 case sits exactly on the 1.75 limit, which counts as tall.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, UiScreenMatch.Width, 1.44f, 750f, 1333.333f)]
    [InlineData(1536, 2048, UiScreenMatch.Height, 1.535232f, 1000.5f, 1334f)]
    [InlineData(800, 1400, UiScreenMatch.Width, 1.066667f, 750f, 1312.5f)]
    [InlineData(540, 960, UiScreenMatch.Width, 0.72f, 750f, 1333.333f)]
    public void ContentScaleFitsTheMatchedSide(int width, int height, UiScreenMatch expected, float scale, float rootWidth, float rootHeight)
    {
        using var fixture = new UiFixture();
        using var session = new HeadlessSession(new EngineOptions { Width = width, Height = height });
        // The boot's rule: screens at least 1.75 times as tall as wide match the width, others the height.
        var match = (float)height / width < 1.75f ? UiScreenMatch.Height : UiScreenMatch.Width;
        Assert.Equal(expected, match);

        var root = UiRoot.Instance;
        root.SetContentScale(750, 1334, match);
        var view = new UiComponent();
        root.AddChild(view);
        view.MakeFullScreen();
        Assert.Equal(scale, root.ContentScaleFactor, 4);
        Assert.Equal(rootWidth, root.Width, 1);
        Assert.Equal(rootHeight, root.Height, 1);
        Assert.Equal((root.Width, root.Height), (view.Width, view.Height));
        // The root's far corner must land on the screen's far corner, so the scaled root leaves no
        // uncovered strip on the unmatched side.
        Assert.Equal(new Vector2(width, height), root.RootToScreen(new Vector2(root.Width, root.Height)));
        session.Frames(1);
        // Checked again after a frame, because an update must not undo the full-screen size.
        Assert.Equal((root.Width, root.Height), (view.Width, view.Height));
    }
}
