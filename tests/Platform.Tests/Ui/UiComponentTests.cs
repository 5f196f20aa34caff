/*
 * Checks the object tree that UI packages create: finding children, controller pages,
 * translations, list items, anchors and missing references. Most tests take the sample package
 * from a UiFixture, create a component by its definition name and change it through its
 * properties. They read the results straight from the objects without running a frame. Branch and
 * packages are static state of UiPackages, so a change there reaches components that already
 * exist.
 */
using Platform.Engine;
using Platform.Ui;

namespace Platform.Tests.Ui;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static engine and UI state
/// needs.
/// </summary>
[Collection("Engine")]
public sealed class UiComponentTests
{
    [Fact]
    public void ChildrenAreFoundByNameAndIndexThroughNestedComponents()
    {
        using var fixture = new UiFixture();
        var package = fixture.AddSample();
        var screen = Assert.IsType<UiComponent>(package.CreateObject("Screen"));

        var dialog = Assert.IsType<UiComponent>(screen.GetChild("dialog"));
        Assert.Equal(("dialog", "Dialog", 75f, 467f), (dialog.Name, dialog.DefinitionName, dialog.X, dialog.Y));
        Assert.Equal(new[] { "back", "message", "ok", "confirm", "cancel", "progress" }, dialog.Children.Select(c => c.Name));
        Assert.Same(dialog.GetChild("ok"), dialog.GetChildAt(2));
        // The six children have the indices 0 to 5. An index outside that range gives null, as an
        // unknown name does.
        Assert.Null(dialog.GetChildAt(6));
        Assert.Null(dialog.GetChildAt(-1));
        Assert.Null(dialog.GetChild("missing"));

        var ok = Assert.IsType<UiButton>(dialog.GetChild("ok"));
        Assert.Equal("OK", ok.Title);
        Assert.Equal("OK", Assert.IsType<UiText>(ok.GetChild("title")).Text);
        // The definition's own title is "Go"; the button placed in the dialog overrides it with
        // "OK".
        Assert.Equal("Go", Assert.IsType<UiButton>(package.CreateObject("OkButton")).Title);
        Assert.All(Assert.IsType<UiList>(screen.GetChild("items")).Children, item => Assert.IsType<UiButton>(item));

        var progress = Assert.IsType<UiProgressBar>(dialog.GetChild("progress"));
        Assert.Equal(40, progress.Value);
        // The full bar is 400 wide, so 40 percent gives 160. A value of 150 below still stops at
        // 400 and "100%".
        Assert.Equal(160, progress.Bar!.Width, 3);
        progress.Value = 150;
        Assert.Equal(400, progress.Bar.Width, 3);
        Assert.Equal("100%", Assert.IsType<UiText>(progress.GetChild("title")).Text);

        // A texture name gives an image of the texture's size; an unknown name gives nothing.
        var image = Assert.IsType<UiImage>(package.CreateObject("panel"));
        Assert.Equal((32f, 32f), (image.Width, image.Height));
        Assert.Null(package.CreateObject("Nothing"));
        // The texture was asked for once, although many of the objects created above use the
        // package.
        Assert.Equal(new[] { "sample_panel" }, fixture.Loaded);
    }

    [Fact]
    public void ControllerPagesDecideWhichChildrenShow()
    {
        using var fixture = new UiFixture();
        var dialog = (UiComponent)fixture.AddSample().CreateObject("Dialog")!;
        var layout = dialog.GetController("layout")!;
        var changes = new List<int>();
        // Collects the index after each change, so the list below also shows which assignments
        // raised no event.
        layout.Changed += c => changes.Add(c.SelectedIndex);

        Assert.Equal(("one", 0), (layout.SelectedPage, layout.SelectedIndex));
        Assert.Equal((true, false, false), (dialog.GetChild("ok")!.IsShown, dialog.GetChild("confirm")!.IsShown, dialog.GetChild("cancel")!.IsShown));

        layout.SelectedPage = "two";
        Assert.Equal((1, 0), (layout.SelectedIndex, layout.PreviousIndex));
        Assert.Equal((false, true, true), (dialog.GetChild("ok")!.IsShown, dialog.GetChild("confirm")!.IsShown, dialog.GetChild("cancel")!.IsShown));

        // Index 1 is already selected, so this raises nothing; only the step back to 0 adds an
        // entry.
        layout.SelectedIndex = 1;
        layout.SelectedIndex = 0;
        Assert.Equal(new[] { 1, 0 }, changes);
        // With two pages the valid indices are 0 and 1. A refused index or name throws and leaves
        // the selection as it was.
        Assert.Throws<ArgumentOutOfRangeException>(() => layout.SelectedIndex = 2);
        Assert.Throws<ArgumentException>(() => layout.SelectedPage = "three");
        Assert.Equal("one", layout.SelectedPage);
    }

    [Fact]
    public void BranchChangeShowsItsTranslationsButKeepsTextSetByCode()
    {
        using var fixture = new UiFixture();
        var package = fixture.AddSample();
        var dialog = (UiComponent)package.CreateObject("Dialog")!;
        var message = (UiText)dialog.GetChild("message")!;
        var ok = (UiButton)dialog.GetChild("ok")!;
        var cancel = (UiButton)dialog.GetChild("cancel")!;
        Assert.StartsWith("说明", message.Text);

        UiPackages.Branch = "zh";
        Assert.Equal(("你好", "确定", "No"), (message.Text, ok.Title, cancel.Title));
        // A component created after the switch has the translated text from the start.
        Assert.Equal("你好", ((UiComponent)package.CreateObject("Dialog")!).GetChild("message") is UiText fresh ? fresh.Text : null);

        // From here on the title counts as set by code, so the next branch change leaves it alone
        // while the other button's title follows.
        cancel.Title = "Stop";
        UiPackages.Branch = "en";
        Assert.Equal(("OK", "Stop"), (ok.Title, cancel.Title));
        Assert.StartsWith("说明", message.Text);

        UiPackages.Branch = "zh";
        message.Text = "set by code";
        // Reloading applies the translations again, which would overwrite the message if text set
        // by code were not kept.
        UiPackages.ReloadTranslations();
        Assert.Equal(("set by code", "确定"), (message.Text, ok.Title));
    }

    [Fact]
    public void ListItemsComeFromTheirDefinitionAndReturnToThePool()
    {
        using var fixture = new UiFixture();
        var screen = (UiComponent)fixture.AddSample().CreateObject("Screen")!;
        var list = Assert.IsType<UiList>(screen.GetChild("items"));
        Assert.Equal(3, list.NumItems);
        // Positions are settled on demand here, since no frame runs in this test. Items follow
        // each other in steps of 90.
        list.EnsureLayout();
        Assert.Equal(new[] { 0f, 90f, 180f }, list.Children.Select(c => c.Y));

        var first = list.GetChildAt(0)!;
        var rendered = new List<int>();
        // Assigning the renderer calls nothing by itself; setting NumItems does.
        list.ItemRenderer = (index, item) =>
        {
            rendered.Add(index);
            ((UiButton)item).Title = "item " + index;
        };
        list.NumItems = 1;
        list.NumItems = 2;
        // Setting one item renders 0, and setting two renders 0 again and then 1.
        Assert.Equal(new[] { 0, 0, 1 }, rendered);
        // The first item outlives both changes of the count, so references to it stay valid.
        Assert.Same(first, list.GetChildAt(0));
        Assert.Equal("item 1", ((UiButton)list.GetChildAt(1)!).Title);
    }

    [Fact]
    public void AnchoredChildrenFollowTheirParentsSize()
    {
        using var fixture = new UiFixture();
        var button = (UiButton)fixture.AddSample().CreateObject("OkButton")!;
        var background = button.GetChild("bg")!;
        var title = button.GetChild("title")!;
        title.AnchorX = UiAnchor.Center;
        title.AnchorY = UiAnchor.End;
        button.SetSize(300, 100);
        // The background follows the new width but stays 80 high.
        Assert.Equal((300f, 80f), (background.Width, background.Height));
        // The title keeps its width of 200, so centring gives (300 - 200) / 2 = 50. At the end of
        // the height it moves down by 20.
        Assert.Equal((50f, 20f, 200f), (title.X, title.Y, title.Width));
    }

    [Fact]
    public void MissingNestedComponentLeavesAnEmptyPlaceAndLogsIt()
    {
        using var fixture = new UiFixture();
        // The child refers to a package that is not loaded, yet states its own size of 5 by 6.
        var source = """
        {"format":"ui-package","version":1,"name":"lonely","components":[
          {"name":"A","width":10,"height":10,"children":[{"type":"component","name":"far","component":"B","package":"nowhere","width":5,"height":6}]}]}
        """u8.ToArray();
        var warnings = new List<string>();
        void Capture(string message, string stack, LogType type)
        {
            if (type == LogType.Warning)
                warnings.Add(message);
        }
        // The log event is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting messages from later tests.
        EngineLog.MessageLogged += Capture;
        try
        {
            var a = (UiComponent)UiPackages.AddPackage(source, "lonely", null, null)!.CreateObject("A")!;
            var far = Assert.IsType<UiComponent>(a.GetChild("far"));
            // The empty component keeps the name and size of its place, so lookups and layout
            // still work.
            Assert.Equal((0, 5f, 6f), (far.ChildCount, far.Width, far.Height));
        }
        finally
        {
            EngineLog.MessageLogged -= Capture;
        }
        Assert.Contains(warnings, w => w.Contains("B of package nowhere is missing"));
    }
}
