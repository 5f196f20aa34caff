using Raylib_cs;

namespace Game.Tests;

/// <summary>
/// Runs the executable's models gallery against freshly built content on the real backend: every model's
/// meshes come from the graphics library's own load of the model's bytes, and the picture holds the posed
/// walkers, the monsters, the props and the markers on their bind points.
/// </summary>
public sealed class ModelGalleryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shell-model-gallery-").FullName;

    [Fact]
    public void The_models_gallery_draws_skinned_models_uploaded_from_their_bytes_with_markers_on_their_bind_points()
    {
        var output = Path.Combine(_folder, "out");
        var build = GameProcess.BuildContent(output);
        Assert.True(build.ExitCode == 0, "the content build failed:\n" + build.Output);
        var screenshot = Path.Combine(_folder, "models.png");
        var log = Path.Combine(_folder, "game.log");

        var result = GameProcess.RunGame("--gallery", "models", "--frames", "60", "--screenshot", screenshot, "--log", log,
            "--data-dir", Path.Combine(_folder, "data"), "--package", Path.Combine(output, "package"));

        Assert.True(result.ExitCode == 0, "the gallery failed:\n" + result.Output);
        var text = File.ReadAllText(log);
        foreach (var model in (ReadOnlySpan<string>)["walker", "monster", "crate", "lamp"])
            Assert.Contains("Gallery model " + model + " meshes from its file:1/1", text);
        Assert.DoesNotContain("the graphics library read", text);
        Assert.DoesNotContain("Gallery has no models", text);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The walkers' shirts are blue, in the lower half, one on each side.
            Assert.True(GameProcess.CountPixels(image, 60, 270, 480, 640, Shirt) > 800, "the left walker is missing");
            Assert.True(GameProcess.CountPixels(image, 270, 480, 480, 640, Shirt) > 800, "the right walker is missing");
            // The monsters are dark red, above and beside them.
            Assert.True(GameProcess.CountPixels(image, 0, 540, 300, 520, c => c.R > c.G + 40 && c.R > c.B + 40 && c.R < 200) > 2000, "the monsters are missing");
            // Yellow markers sit on the bind points: heads, hands, the monsters and the props' tops.
            Assert.True(GameProcess.CountPixels(image, 0, 540, 250, 620, c => c.R > 180 && c.G > 150 && c.B < 80) > 250, "the bind point markers are missing");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Shirt(Color c) => c.B > c.R + 40 && c.B > c.G + 20;

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
