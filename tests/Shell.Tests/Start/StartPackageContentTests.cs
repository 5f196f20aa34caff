/*
 * Builds the repository's UI content into a temporary folder and checks the result from both ends.
 * It first looks at the files on disk, then loads the built description and lets the real splash
 * and loading views build themselves from it. A child renamed or removed in the content therefore
 * fails here.
 */
using Assets.Script.Start;
using ContentBuilder;
using Platform.Ui;
using static Shell.Tests.Start.StartViewFixture;

namespace Shell.Tests.Start;

/// <summary>The demo's "start" package, built by the content builder's UI step, as the start-up views need it.</summary>
[Collection("Engine")]
public sealed class StartPackageContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own output folder, which
    /// Dispose deletes.
    /// </summary>
    private readonly string _out = Directory.CreateTempSubdirectory("ui-step-").FullName;

    public void Dispose() => Directory.Delete(_out, recursive: true);

    /// <summary>
    /// Walks up from the test binaries to the folder that holds Shell.slnx. At the file system root
    /// GetDirectoryName returns null, which ends the search with an exception.
    /// </summary>
    private static string RepositoryContent()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Shell.slnx")))
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("repository root not found");
        return Path.Combine(folder, "content");
    }

    [Fact]
    public void The_build_step_ships_the_demo_package_with_every_child_of_the_contract()
    {
        var context = new BuildContext(RepositoryContent(), _out);
        var folder = Path.Combine(context.PackageRoot, UiPackagesStep.OutputFolder, "start");
        Directory.CreateDirectory(folder);
        // A file that the current content does not produce; the step has to remove it, or old
        // resources would ship with the package.
        File.WriteAllText(Path.Combine(folder, "start_dropped.png"), "left by an earlier build");

        Assert.Null(new UiPackagesStep().Run(context));

        Assert.False(File.Exists(Path.Combine(folder, "start_dropped.png")));
        var description = File.ReadAllBytes(Path.Combine(folder, "start" + UiPackagesStep.DescriptionSuffix));
        var read = UiPackageReader.Read(description, out var reason);
        Assert.True(read != null, reason);
        foreach (var resource in read.Resources)
            Assert.True(File.Exists(Path.Combine(folder, resource.Asset + "." + resource.Extension)), resource.Asset);
        Assert.Contains("Cn", read.Translations.Keys);

        // Starts without a package so that the views can only find the one added next, which has
        // to be in place before they are first used.
        using var fixture = new StartViewFixture(package: null);
        Assert.NotNull(UiPackages.AddPackage(description, "start", null, null));
        Assert.True(StartSplashView.Instance.IsNeedShowView());
        var splash = Assert.IsType<UiComponent>(Assert.Single(UiRoot.Instance.Children));
        Assert.True(splash.GetTransition(StartSplashView.HideActionName)!.Duration > 0);

        _ = fixture.Loading;
        // The splash is still under the root, so the loading view is the last child and not the
        // only one.
        var view = Assert.IsType<UiComponent>(UiRoot.Instance.Children[^1]);
        Assert.NotNull(view.GetTransition(StartLoadingView.HideActionName));
        // The results are not used: finding each child by name and type is the check itself.
        // Several names describe a path, such as "n2" inside "n2" inside "n24".
        Child<UiProgressBar>(view, "LoadProgress");
        Child<UiText>(view, "n10");
        Child<UiText>(view, "n20");
        Assert.False(Child<UiComponent>(view, "n24").Visible);
        Child<UiText>(view, "n24", "n2", "n2");
        Assert.False(Child<UiComponent>(view, "n11").Visible);
        Child<UiButton>(view, "n11", "n84");
        Child<UiButton>(view, "n11", "n85");
        Child<UiButton>(view, "n11", "n86");
        Child<UiText>(view, "n11", "n66");
    }
}
