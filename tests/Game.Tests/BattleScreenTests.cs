using Raylib_cs;

namespace Game.Tests;

/// <summary>
/// The demo battle's night and pause menu as a player sees them: the real executable against the real
/// local servers, into the battle through the lobby, the menu's buttons pressed by name, the last frame
/// saved and its pixels checked.
/// </summary>
public sealed class BattleScreenTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    [Fact]
    public void Night_is_dark_but_around_the_hero_and_the_pause_menu_stands_over_a_blurred_battle()
    {
        using var rig = new DemoRunRig(content.Folder);

        // Paused as soon as the battle shows, switched to night and resumed in one go: the run ends when the
        // fade is over.
        Shot(rig, "night", ["--press", "PAUSE@1", "--press", "NIGHT@1", "--press", "RESUME@1"], "Atmosphere: night reached", image =>
        {
            // The darkest of the screen's edges (a monster or a bullet may light up one or two of them).
            var edges = new[]
            {
                GameProcess.Brightness(image, 440, 540, 860, 960), GameProcess.Brightness(image, 0, 60, 880, 960),
                GameProcess.Brightness(image, 0, 40, 300, 600), GameProcess.Brightness(image, 500, 540, 300, 600),
            }.Min();
            var aroundHero = GameProcess.Brightness(image, 200, 440, 360, 580);
            Assert.True(edges < 90, "the night is not dark: " + edges);
            Assert.True(aroundHero > edges * 2, "no light around the hero: " + aroundHero + " against " + edges);
        });

        // Paused a while into the battle, once the boot's last view has faded out.
        Shot(rig, "pause", ["--press", "PAUSE@700"], "Pause: menu shown over the blurred battle", image =>
        {
            // Above the panel lies the lit arena, smeared: neighbouring pixels barely differ.
            Assert.True(GameProcess.Brightness(image, 150, 390, 60, 260) > 80, "the battle is not behind the menu");
            Assert.InRange(Steps(image, 150, 390, 60, 260), 0, 5);
            Assert.InRange(Steps(image, 440, 520, 700, 760), 0, 5);
            // The dark panel in the middle, its golden frame at its left edge.
            Assert.True(GameProcess.Brightness(image, 200, 340, 620, 640) < 60, "the panel is missing");
            Assert.True(GameProcess.CountPixels(image, 104, 112, 300, 660, c => c.R > 180 && c.G > 120 && c.B < 110) > 300, "the panel frame is missing");
        });
    }

    private static void Shot(DemoRunRig rig, string name, string[] presses, string until, Action<Image> check)
    {
        var screenshot = Path.Combine(rig.Folder, name + ".png");
        var (exitCode, log) = rig.RunGame(3000, ["--fixed-step", "0.016667", "--press", "START@1", "--press", "battle@1", .. presses,
            "--until", until, "--screenshot", screenshot]);
        Assert.True(exitCode == 0, log);
        Assert.Contains(until, log);
        GameProcess.CheckWindowShot(screenshot, check);
    }

    /// <summary>Mean colour step between horizontal neighbours over the rectangle (sum of the three channels).</summary>
    private static double Steps(Image image, int left, int right, int top, int bottom)
    {
        long sum = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right - 1; x++)
            {
                var a = Raylib.GetImageColor(image, x, y);
                var b = Raylib.GetImageColor(image, x + 1, y);
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            }
        }
        return sum / (double)((right - left - 1) * (bottom - top));
    }
}
