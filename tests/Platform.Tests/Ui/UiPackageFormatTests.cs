/*
 * Checks the package format from source folder to bytes and back, and the reasons given when
 * something is refused. The compiler turns a folder into a description, the reader parses those
 * bytes, and the writer must reproduce them. Failures are reported by a false or null result plus
 * a reason text, and the tests match a fragment of that text to tell which rule applied. The last
 * test covers the registry, which keeps packages by name in process-wide state.
 */
using System.Text;
using Platform.Ui;

namespace Platform.Tests.Ui;

[Collection("Engine")]
public sealed class UiPackageFormatTests
{
    [Fact]
    public void CompiledPackageRoundTripsAndKeepsEverythingTheSourceSaid()
    {
        using var fixture = new UiFixture(registerFont: false);
        var compiled = fixture.Compile();

        var read = UiPackageReader.Read(compiled.Description, out var reason);
        Assert.True(read != null, reason);
        // Byte-for-byte equality means the reader dropped nothing the writer puts out, and that
        // writing the same content gives the same bytes.
        Assert.Equal(compiled.Description, UiPackageWriter.Write(read));

        Assert.Equal("sample", compiled.Name);
        var panel = Assert.Single(read.Resources);
        // The asset name is the package name and the resource name joined by an underscore, so
        // assets of different packages can share a folder. The size comes from the image, as the
        // source gives none.
        Assert.Equal(("sample_panel", "png", 32, 32), (panel.Asset, panel.Extension, panel.Width, panel.Height));
        Assert.Equal(Path.Combine(fixture.Folder, "art", "panel.png"), Assert.Single(compiled.Resources).SourcePath);
        Assert.Equal("你好", read.Translations["zh"]["Dialog.message"]);

        var dialog = read.FindComponent("Dialog")!;
        Assert.True(dialog.Opaque && dialog.Clip);
        Assert.Equal(new[] { "one", "two" }, dialog.Controllers[0].Pages);
        var ok = dialog.Children.Single(c => c.Name == "ok");
        // The child's title "OK" is kept apart from the "Go" that the OkButton component defines
        // for itself.
        Assert.Equal(("OkButton", "OK", "layout"), (ok.Component, ok.Title, ok.VisibleOnController));
        Assert.Equal(40, dialog.Children.Single(c => c.Name == "progress").Value);
        var hide = dialog.Transitions.Single(t => t.Name == "HideAction");
        // Item 0 fades alpha and item 1 scales. Scale takes a value per axis, hence two numbers
        // here where alpha has one.
        Assert.Equal(new[] { 0.5f, 0.5f }, hide.Items[1].To);
        Assert.Equal(UiEase.QuadOut, hide.Items[1].Ease);
        Assert.Equal(UiComponentKind.ProgressBar, read.FindComponent("Bar")!.Kind);
        Assert.Equal(new[] { 8, 8, 8, 8 }, read.FindComponent("OkButton")!.Children[0].Slice);
    }

    [Theory]
    [InlineData("""{"format":"ui-package","version":2,"name":"p"}""", "version")]
    [InlineData("""{"format":"ui-package","version":1,"components":[{"name":"A","children":[{"type":"sprite"}]}]}""", "type is not")]
    [InlineData("""{"format":"ui-package","version":1,"components":[{"name":"A","children":[{"type":"component","component":"B"}]}]}""", "B, which the package does not have")]
    [InlineData("""{"format":"ui-package","version":1,"components":[{"name":"A","children":[{"type":"component","component":"B"}]},{"name":"B","children":[{"type":"list","component":"A"}]}]}""", "contains itself")]
    [InlineData("""{"format":"ui-package","version":1,"components":[{"name":"A","controllers":[{"name":"c","pages":["x"]}],"children":[{"type":"rect","width":1,"height":1,"visibleOn":{"controller":"c","pages":["y"]}}]}]}""", "page y")]
    [InlineData("""{"format":"ui-package","version":1,"components":[{"name":"A","transitions":[{"name":"t","items":[{"property":"scale","to":1}]}]}]}""", "two values")]
    [InlineData("""{"format":"ui-package","version":1,"components":[{"name":"A","transitions":[{"name":"t","items":[{"target":"ghost","property":"x","to":1}]}]}]}""", "ghost, which is not a child")]
    [InlineData("""{"format":"ui-package","version":1,"components":[{"name":"A"},{"name":"A"}]}""", "listed twice")]
    [InlineData("""{"format":"ui-package","version":1,"resources":[{"name":"t","kind":"texture","asset":"p_t","extension":"png"}]}""", "no size")]
    [InlineData("""{"format":"ui-package","version":1,"components":[{"name":"A","children":[{"type":"text","width":10,"height":10,"color":"red"}]}]}""", "colour")]
    [InlineData("""{"format":"ui-package","version":1,"components":[{"name":"A","width":1e39}]}""", "finite")]
    [InlineData("""{"format":"ui-package" """, "JSON")]
    [InlineData("""{"format":"ui-package","version":1,"components":[{"name":"\ud800"}]}""", "unpaired surrogate")]
    public void BrokenDescriptionsAreRefusedWithTheReason(string json, string reasonPart)
    {
        Assert.Null(UiPackageReader.Read(Encoding.UTF8.GetBytes(json), out var reason));
        // The fragment matters as much as the null: without it a case could pass by being refused
        // under a different rule.
        Assert.Contains(reasonPart, reason);
    }

    [Fact]
    public void SourceResourceThatLeavesItsFolderOrIsNoImageIsRefused()
    {
        using var fixture = new UiFixture(registerFont: false);
        // Overwriting the fixture's own source leaves its folders and image in place, so the tests
        // below vary just the resource entry.
        var source = Path.Combine(fixture.Folder, "package.json");

        // No such file is created, so the reason is checked as well: a false result alone could
        // also come from a missing file.
        File.WriteAllText(source, """{ "resources": [ { "name": "x", "kind": "texture", "file": "../outside.png" } ] }""");
        Assert.False(UiPackageCompiler.TryCompile(fixture.Folder, out _, out var reason));
        Assert.Contains("refused", reason);

        // The name ends in .png but the content is plain text, so the refusal has to come from
        // reading the bytes and not from the extension.
        File.WriteAllText(Path.Combine(fixture.Folder, "art", "fake.png"), "not an image");
        File.WriteAllText(source, """{ "resources": [ { "name": "x", "kind": "texture", "file": "art/fake.png" } ] }""");
        Assert.False(UiPackageCompiler.TryCompile(fixture.Folder, out _, out reason));
        Assert.Contains("not a PNG", reason);
    }

    [Fact]
    public void AddingABrokenPackageGivesNothingAndAddingTheSameNameTwiceKeepsTheFirst()
    {
        using var fixture = new UiFixture(registerFont: false);
        var first = fixture.AddSample();
        // The bytes "{}" are no valid package, as the next call proves, yet this one returns the
        // existing package. A name already taken therefore wins whatever the new description
        // holds.
        Assert.Same(first, UiPackages.AddPackage(Encoding.UTF8.GetBytes("{}"), "sample", null, null));
        Assert.Null(UiPackages.AddPackage(Encoding.UTF8.GetBytes("{}"), "other", null, null));
        // A refused package must leave no entry behind, or its name would be blocked for a later
        // valid one.
        Assert.Null(UiPackages.GetByName("other"));
    }
}
