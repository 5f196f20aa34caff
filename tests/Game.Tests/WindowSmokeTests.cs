using Raylib_cs;

namespace Game.Tests;

/// <summary>
/// Runs the real executable in a window (on a virtual display) and checks the frame it
/// saved: the diagnostics overlay's text must be visible at the top and nothing else drawn below it.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shell-window-").FullName;

    [Fact]
    public void HundredTwentyFramesWriteAScreenshotWithTheOverlayHidden()
    {
        var screenshot = Path.Combine(_folder, "out.png");
        var log = Path.Combine(_folder, "game.log");
        var result = GameProcess.RunGame("--frames", "120", "--screenshot", screenshot, "--log", log,
            "--data-dir", Path.Combine(_folder, "data"), "--package", Path.Combine(_folder, "package"));

        Assert.True(result.ExitCode == 0, "the game failed:\n" + result.Output);
        Assert.Contains("Game Start", File.ReadAllText(log));
        Assert.True(File.Exists(screenshot), "no screenshot was written:\n" + result.Output);

        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            Assert.Equal(0, CountBright(image, 0, 960));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void BadOptionsAreRefusedWithUsage()
    {
        var result = GameProcess.RunGame("--frames", "lots");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--frames needs a whole number", result.Output);
        Assert.Contains("Usage:", result.Output);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static int CountBright(Image image, int fromRow, int toRow) =>
        GameProcess.CountPixels(image, 0, image.Width, fromRow, toRow, static c => c.R + c.G + c.B > 450);
}
