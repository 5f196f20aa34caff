using Raylib_cs;

namespace Game.Tests;

/// <summary>
/// Runs the executable's world gallery against freshly built content on the real backend and checks the
/// picture: the shaders came from the shader bundle and compiled, the lit ground and its grid, the
/// grass, the crates, the walking models, the fountain, and the picture in picture of the top-down camera.
/// </summary>
public sealed class WorldGalleryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shell-world-gallery-").FullName;

    [Fact]
    public void The_world_gallery_draws_the_lit_ground_grass_crates_models_fountain_overhead_bar_and_picture_in_picture()
    {
        var output = Path.Combine(_folder, "out");
        var build = GameProcess.BuildContent(output);
        Assert.True(build.ExitCode == 0, "the content build failed:\n" + build.Output);
        var screenshot = Path.Combine(_folder, "world.png");
        var log = Path.Combine(_folder, "game.log");

        var result = GameProcess.RunGame("--gallery", "world", "--frames", "120", "--screenshot", screenshot, "--log", log,
            "--data-dir", Path.Combine(_folder, "data"), "--package", Path.Combine(output, "package"));

        Assert.True(result.ExitCode == 0, "the gallery failed:\n" + result.Output);
        var text = File.ReadAllText(log);
        var registered = System.Text.RegularExpressions.Regex.Match(text, @"Registered shaders:(\d+)");
        Assert.True(registered.Success && int.Parse(registered.Groups[1].Value) >= 6, "the shader bundle was not registered");
        Assert.DoesNotContain("does not compile", text);
        Assert.DoesNotContain("Gallery has no world shaders", text);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The lit ground fills the lower half, with light grid lines across it.
            var ground = GameProcess.CountPixels(image, 0, 540, 560, 880, c => c.G > c.R + 20 && c.G > c.B + 20 && c.G < 200);
            Assert.True(ground > 540 * 320 / 2, "the ground covers " + ground + " pixels");
            Assert.True(GameProcess.CountPixels(image, 0, 540, 560, 880, c => c.R > 150 && c.G > 170 && c.B > 130) > 300, "the grid lines are missing");
            // Grass tips are brighter and yellower than the ground.
            Assert.True(GameProcess.CountPixels(image, 0, 540, 250, 800, c => c.G > 170 && c.R > 110 && c.B < 120) > 500, "the grass is missing");
            // The crates are tan; the walker's shirt is dark blue and the monster a dark red.
            Assert.True(GameProcess.CountPixels(image, 0, 540, 200, 700, c => c.R > 150 && c.G > 100 && c.B < 110 && c.R > c.G + 30) > 2000, "the crates are missing");
            var models = GameProcess.CountPixels(image, 0, 540, 150, 800, c => (c.B > c.R + 35 && c.B > c.G + 20 && c.B > 60) || (c.R > c.G + 12 && c.R > c.B + 10 && c.R < 90 && c.G < 40));
            Assert.True(models > 600, "the walking models cover " + models + " pixels");
            // The fountain throws bright blue dots up beyond the crates.
            Assert.True(GameProcess.CountPixels(image, 200, 480, 150, 450, c => c.B > 190 && c.B > c.R + 70) > 300, "the fountain is missing");
            // The overhead bar's red fill over the monster, drawn by the HUD shader from a command list.
            Assert.True(GameProcess.CountPixels(image, 0, 540, 100, 700, c => c.R > 180 && c.G < 80 && c.B < 80) > 200, "the overhead bar is missing");
            // The picture in picture at 340..520 x 60..240 shows the ground from above, greyed by the fog.
            Assert.True(GameProcess.CountPixels(image, 340, 520, 60, 240, c => c.G > c.R + 5 && c.G > c.B) > 180 * 180 / 2, "the picture in picture is missing");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
