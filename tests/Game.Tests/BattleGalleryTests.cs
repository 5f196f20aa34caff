using Raylib_cs;

namespace Game.Tests;

/// <summary>
/// Runs the executable's battle gallery against freshly built content on the real backend: the battle
/// shaders compile with the scene effects' keywords, the fog pales the far crates by day, the night is
/// dark outside the light circles, and the blur panel holds a smooth copy of the screen.
/// </summary>
public sealed class BattleGalleryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shell-battle-gallery-").FullName;

    [Fact]
    public void Day_night_and_blur_show_the_fog_the_light_circles_and_a_blurred_panel()
    {
        var output = Path.Combine(_folder, "out");
        var build = GameProcess.BuildContent(output);
        Assert.True(build.ExitCode == 0, "the content build failed:\n" + build.Output);

        WithShot(output, "day", image =>
        {
            // Near ground is green; the far crates in the fog are much paler than the near ones.
            Assert.True(GameProcess.CountPixels(image, 0, 540, 700, 960, c => c.G > c.R + 15 && c.G > c.B + 15) > 540 * 260 / 2, "the ground is missing");
            var nearCrate = GameProcess.Brightness(image, 30, 130, 400, 490);
            var farCrate = GameProcess.Brightness(image, 190, 230, 100, 150);
            Assert.True(farCrate > nearCrate + 30, "the fog does not pale the far crates: near " + nearCrate + ", far " + farCrate);
        });
        WithShot(output, "night", image =>
        {
            // Dark blue night at the bottom corners, a bright warm circle around the player.
            Assert.True(GameProcess.Brightness(image, 0, 60, 880, 960) < 90, "the night is not dark");
            Assert.True(GameProcess.CountPixels(image, 150, 420, 420, 620, c => c.R > 200 && c.G > 200 && c.B < 190) > 5000, "the player's light circle is missing");
        });
        WithShot(output, "blur", image =>
        {
            // Inside the panel neighbouring pixels barely differ: the checker edges are smeared.
            var steps = 0;
            for (var y = 130; y < 520; y += 4)
            {
                for (var x = 80; x < 460; x++)
                {
                    var a = Raylib.GetImageColor(image, x, y);
                    var b = Raylib.GetImageColor(image, x + 1, y);
                    if (Math.Abs(a.G - b.G) > 12)
                        steps++;
                }
            }
            Assert.True(steps < 40, "the panel has " + steps + " sharp steps");
            // The panel's golden frame and the menu below.
            Assert.True(GameProcess.CountPixels(image, 60, 480, 100, 110, c => c.R > 200 && c.G > 140 && c.B < 100) > 300, "the panel frame is missing");
        });
    }

    private void WithShot(string output, string state, Action<Image> check)
    {
        var screenshot = Path.Combine(_folder, state + ".png");
        var log = Path.Combine(_folder, state + ".log");
        var result = GameProcess.RunGame("--gallery", "battle:" + state, "--frames", "120", "--screenshot", screenshot, "--log", log,
            "--data-dir", Path.Combine(_folder, "data-" + state), "--package", Path.Combine(output, "package"));
        Assert.True(result.ExitCode == 0, "the gallery failed:\n" + result.Output);
        var text = File.ReadAllText(log);
        Assert.DoesNotContain("does not compile", text);
        Assert.Contains("Gallery battle scene ready:" + state, text);
        GameProcess.CheckWindowShot(screenshot, check);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
