using Shell.Testing;
using Raylib_cs;

namespace Game.Tests;

/// <summary>
/// Runs the real executable and the content builder as child processes (the game in a window on a
/// virtual display), and reads back the frames they save.
/// </summary>
internal static class GameProcess
{
    private static readonly TimeSpan ExitLimit = TimeSpan.FromSeconds(90);

    // Each run starts its search for a free virtual display at its own number, so two tests starting at the
    // same moment never pick the same one.
    private static int _nextDisplay = 140;

    /// <summary>
    /// Runs the executable on a virtual display of its own: windows of games running side by side would
    /// overlap on a shared display, and the parts of a window another one covers read back undefined.
    /// </summary>
    public static (int ExitCode, string Output) Run(string program, params string[] args) =>
        ChildProcess.Run(program, args, ExitLimit);

    public static (int ExitCode, string Output) RunGame(params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        var display = Interlocked.Add(ref _nextDisplay, 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Run("xvfb-run", ["-a", "-n", display, "-s", "-screen 0 1920x1440x24", "dotnet", game, .. args]);
    }

    /// <summary>Builds the demo content into <paramref name="outFolder"/> with the content builder of the tests' configuration.</summary>
    public static (int ExitCode, string Output) BuildContent(string outFolder) =>
        Run("dotnet", ContentBuilderDll(), "build", "--content", Path.Combine(RepositoryRoot(), "content"), "--out", outFolder);


    /// <summary>Pixels in the rectangle [left, right) × [top, bottom) that pass <paramref name="test"/>.</summary>
    public static int CountPixels(Image image, int left, int right, int top, int bottom, Func<Color, bool> test)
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

    /// <summary>Loads a saved frame of the 540 × 960 window and hands it to <paramref name="check"/>.</summary>
    public static void CheckWindowShot(string path, Action<Image> check)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            check(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Mean of (R + G + B) / 3 over the rectangle [left, right) × [top, bottom).</summary>
    public static int Brightness(Image image, int left, int right, int top, int bottom)
    {
        long sum = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                sum += (c.R + c.G + c.B) / 3;
            }
        }
        return (int)(sum / ((right - left) * (bottom - top)));
    }

    public static string RepositoryRoot()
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
}
