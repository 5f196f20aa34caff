using System.Diagnostics;
using Raylib_cs;

namespace Game.Tests;

/// <summary>
/// Builds the demo content with the content builder, then runs the executable's gallery in a window
/// (under Xvfb when there is no display) and checks the frame it saved.
/// </summary>
public sealed class GalleryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shell-gallery-").FullName;

    [Fact]
    public void The_loading_view_at_half_progress_fills_the_left_half_of_its_bar()
    {
        var build = Run("dotnet", ContentBuilderDll(), "build", "--content", Path.Combine(RepositoryRoot(), "content"), "--out", Path.Combine(_folder, "out"));
        Assert.True(build.ExitCode == 0, "the content build failed:\n" + build.Output);
        var screenshot = Path.Combine(_folder, "loading.png");
        var log = Path.Combine(_folder, "game.log");

        var result = RunGame("--gallery", "loading:50", "--frames", "30", "--screenshot", screenshot, "--log", log,
            "--data-dir", Path.Combine(_folder, "data"), "--package", Path.Combine(_folder, "out", "package"));

        Assert.True(result.ExitCode == 0, "the gallery failed:\n" + result.Output);
        Assert.DoesNotContain("not found", File.ReadAllText(log), StringComparison.OrdinalIgnoreCase);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // At 540 x 960 a design unit is 0.72 pixels: the bar's fill runs from x 58 to 270 at y 847 to 867,
            // the rail on to x 486; the tip text sits at y 790 to 819.
            Assert.True(Count(image, 62, 262, 855, 859, IsGold) > 0.95 * 200 * 4, "the filled half is not gold");
            Assert.Equal(0, Count(image, 285, 470, 855, 859, IsGold));
            Assert.True(Count(image, 60, 480, 790, 819, c => c.R + c.G + c.B > 550) > 100, "the tip text is not drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void An_unknown_gallery_state_is_refused_with_usage()
    {
        var result = RunGame("--gallery", "loading:101");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--gallery does not know \"loading:101\"", result.Output);
        Assert.Contains("Usage:", result.Output);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool IsGold(Color c) => c.R > 200 && c.G > 120 && c.B < 120;

    private static int Count(Image image, int left, int right, int top, int bottom, Func<Color, bool> test)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                if (test(Raylib.GetImageColor(image, x, y)))
                    count++;
            }
        }
        return count;
    }

    private static string RepositoryRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Shell.slnx")))
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("repository root not found");
        return folder;
    }

    /// <summary>The content builder of the same configuration as these tests (…/bin/CONFIGURATION/FRAMEWORK/).</summary>
    private static string ContentBuilderDll()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = framework.Parent!;
        var dll = Path.Combine(RepositoryRoot(), "tools", "ContentBuilder", "bin", configuration.Name, framework.Name, "ContentBuilder.dll");
        Assert.True(File.Exists(dll), "the content builder is not built (build the solution first): " + dll);
        return dll;
    }

    private static (int ExitCode, string Output) RunGame(params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // Server numbers from 150 up, so a virtual display of another test starting at the same time is not chosen twice.
        return hasDisplay
            ? Run("dotnet", [game, .. args])
            : Run("xvfb-run", ["-a", "-n", "150", "-s", "-screen 0 1920x1440x24", "dotnet", game, .. args]);
    }

    private static (int ExitCode, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not exit:\n" + stdout.Result + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
