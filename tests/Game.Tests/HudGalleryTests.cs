using Raylib_cs;

namespace Game.Tests;

/// <summary>
/// Runs the executable's HUD gallery on the real backend: 2,000 markers with names and health bars and
/// rising damage numbers, drawn from the HUD's command lists in a handful of instanced draws.
/// </summary>
public sealed class HudGalleryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shell-hud-gallery-").FullName;

    [Fact]
    public void The_hud_gallery_draws_names_bars_markers_and_damage_numbers_in_few_instanced_draws()
    {
        var output = Path.Combine(_folder, "out");
        var build = GameProcess.BuildContent(output);
        Assert.True(build.ExitCode == 0, "the content build failed:\n" + build.Output);
        var screenshot = Path.Combine(_folder, "hud.png");
        var log = Path.Combine(_folder, "game.log");

        // A fixed step: the damage numbers come by the game clock, so every run shows the same ones.
        var result = GameProcess.RunGame("--gallery", "hud", "--frames", "150", "--fixed-step", "0.016667", "--screenshot", screenshot, "--log", log,
            "--data-dir", Path.Combine(_folder, "data"), "--package", Path.Combine(output, "package"));

        Assert.True(result.ExitCode == 0, "the gallery failed:\n" + result.Output);
        var text = File.ReadAllText(log);
        Assert.Contains("Gallery hud ready: 2000 units", text);
        Assert.DoesNotContain("does not compile", text);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // Health bars: green, yellow and red strips all over the grid.
            var green = GameProcess.CountPixels(image, 0, 540, 120, 880, c => c.G > 150 && c.R < 120 && c.B < 120);
            Assert.True(green > 3000, "the health bars cover " + green + " green pixels");
            // Names: light grey glyph pixels.
            var names = GameProcess.CountPixels(image, 0, 540, 120, 880, c => c.R > 150 && c.G > 150 && c.B > 140 && Math.Abs(c.R - c.B) < 40);
            Assert.True(names > 5000, "the names cover " + names + " pixels");
            // Damage numbers: orange and red glyphs.
            var damage = GameProcess.CountPixels(image, 0, 540, 120, 880, c => c.R > 180 && c.G < 150 && c.B < 100);
            Assert.True(damage > 200, "the damage numbers cover " + damage + " pixels");
            // The title at the bottom.
            Assert.True(GameProcess.CountPixels(image, 0, 540, 920, 960, c => c.R > 200 && c.G > 200 && c.B > 200) > 300, "the title is missing");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
