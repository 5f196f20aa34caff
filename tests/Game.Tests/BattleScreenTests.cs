using Raylib_cs;

namespace Game.Tests;

/// <summary>
/// The demo battle's night and pause menu as a player sees them: the real executable against the real
/// local servers, into the battle through the lobby, the menu's buttons pressed by name, the last frame
/// saved and its pixels checked.
/// </summary>
public sealed class BattleScreenTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    private const int PauseFrame = 300;

    [Fact]
    public void Night_is_dark_but_around_the_hero_and_the_pause_menu_stands_over_a_blurred_battle()
    {
        using var rig = new DemoRunRig(content.Folder);

        // Paused, switched to night, resumed: a second and a half later the fade is over.
        Shot(rig, "night", PauseFrame + 240, ["--press", "PAUSE@" + PauseFrame, "--press", "NIGHT@" + (PauseFrame + 10), "--press", "RESUME@" + (PauseFrame + 20)],
            "Atmosphere: night", image =>
            {
                var corners = Math.Max(GameProcess.Brightness(image, 440, 540, 860, 960), GameProcess.Brightness(image, 0, 60, 300, 600));
                var aroundHero = GameProcess.Brightness(image, 200, 440, 360, 580);
                Assert.True(corners < 90, "the night is not dark: " + corners);
                Assert.True(aroundHero > corners * 2, "no light around the hero: " + aroundHero + " against " + corners);
            });

        Shot(rig, "pause", PauseFrame + 60, ["--press", "PAUSE@" + PauseFrame], "Pause: open", image =>
        {
            // Above and below the panel the battle is smeared: neighbouring pixels barely differ.
            Assert.InRange(Steps(image, 20, 100, 120, 260), 0, 5);
            Assert.InRange(Steps(image, 440, 520, 700, 760), 0, 5);
            // The dark panel in the middle, its golden frame at its left edge.
            Assert.True(GameProcess.Brightness(image, 200, 340, 620, 640) < 60, "the panel is missing");
            Assert.True(GameProcess.CountPixels(image, 104, 112, 300, 660, c => c.R > 180 && c.G > 120 && c.B < 110) > 300, "the panel frame is missing");
        });
    }

    private static void Shot(DemoRunRig rig, string name, int frames, string[] presses, string logged, Action<Image> check)
    {
        var screenshot = Path.Combine(rig.Folder, name + ".png");
        var (exitCode, log) = rig.RunGame(frames, ["--press", "START@1", "--press", "battle@1", .. presses, "--screenshot", screenshot]);
        Assert.True(exitCode == 0, log);
        Assert.Contains("Battle: open", log);
        Assert.Contains(logged, log);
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
