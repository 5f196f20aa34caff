using Raylib_cs;

namespace Game.Tests;

/// <summary>
/// Builds the demo content with the content builder, then runs the executable's gallery in a window
/// (on a virtual display) and checks the frame it saved.
/// </summary>
public sealed class GalleryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shell-gallery-").FullName;

    [Fact]
    public void The_loading_view_at_half_progress_fills_the_left_half_of_its_bar()
    {
        var build = GameProcess.BuildContent(Path.Combine(_folder, "out"));
        Assert.True(build.ExitCode == 0, "the content build failed:\n" + build.Output);
        var screenshot = Path.Combine(_folder, "loading.png");
        var log = Path.Combine(_folder, "game.log");

        // Five seconds of frames: the start-up copy and the bundle loads before the view shows are asynchronous.
        var result = GameProcess.RunGame("--gallery", "loading:50", "--frames", "300", "--screenshot", screenshot, "--log", log,
            "--data-dir", Path.Combine(_folder, "data"), "--package", Path.Combine(_folder, "out", "package"));

        Assert.True(result.ExitCode == 0, "the gallery failed:\n" + result.Output);
        Assert.DoesNotContain("not found", File.ReadAllText(log), StringComparison.OrdinalIgnoreCase);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // At 540 x 960 a design unit is 0.72 pixels: the bar's fill runs from x 58 to 270 at y 847 to 867,
            // the rail on to x 486; the tip text sits at y 790 to 819.
            Assert.True(GameProcess.CountPixels(image, 62, 262, 855, 859, IsGold) > 0.95 * 200 * 4, "the filled half is not gold");
            Assert.Equal(0, GameProcess.CountPixels(image, 285, 470, 855, 859, IsGold));
            Assert.True(GameProcess.CountPixels(image, 60, 480, 790, 819, c => c.R + c.G + c.B > 550) > 100, "the tip text is not drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void An_unknown_gallery_state_is_refused_with_usage()
    {
        var result = GameProcess.RunGame("--gallery", "loading:101");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--gallery does not know \"loading:101\"", result.Output);
        Assert.Contains("Usage:", result.Output);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool IsGold(Color c) => c.R > 200 && c.G > 120 && c.B < 120;
}
