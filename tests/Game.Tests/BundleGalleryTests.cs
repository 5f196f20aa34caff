using Raylib_cs;

namespace Game.Tests;

/// <summary>
/// Runs the executable's bundle gallery against freshly built content and checks that what it drew came
/// out of the bundles: the checker texture's two colours, the sliced frame's border and centre, the cube
/// in its material's checker, the labels, and the tone played from the split bundle.
/// </summary>
public sealed class BundleGalleryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shell-bundle-gallery-").FullName;

    [Fact]
    public void The_bundle_gallery_draws_the_bundled_texture_sprite_mesh_and_text_and_plays_the_tone()
    {
        var output = Path.Combine(_folder, "out");
        var build = GameProcess.BuildContent(output);
        Assert.True(build.ExitCode == 0, "the content build failed:\n" + build.Output);
        // The split bundle as a finished download leaves it, so the run needs no content network.
        var data = Path.Combine(_folder, "data");
        var split = Path.Combine(data, "device_data", "split_res", "bundle", "gallery", "audio.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(split)!);
        File.Copy(Path.Combine(output, "cdn", "res", "1.0.0", "android", "bundle", "gallery", "audio.bundle"), split);
        var screenshot = Path.Combine(_folder, "bundles.png");
        var log = Path.Combine(_folder, "game.log");

        // The tone is the last asset to land (asynchronously, from the split bundle); the run ends with the
        // frame that reports it, or after a minute on a machine too loaded to get there. The checks below
        // hold at any cube angle.
        var result = GameProcess.RunGame("--gallery", "bundles", "--until", "Gallery played gallery_tone", "--frames", "3600",
            "--screenshot", screenshot, "--log", log, "--data-dir", data, "--package", Path.Combine(output, "package"));

        Assert.True(result.ExitCode == 0, "the gallery failed:\n" + result.Output);
        var text = File.ReadAllText(log);
        Assert.DoesNotContain("Gallery asset not loaded", text);
        Assert.Contains("Gallery played gallery_tone from gallery_audio", text);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The checker at 30..254 x 110..334: its light and dark cells split the area evenly.
            var area = 224 * 224;
            Assert.InRange(GameProcess.CountPixels(image, 30, 254, 110, 334, c => Near(c, 0xe8, 0xe4, 0xd8)), area * 0.45, area * 0.55);
            Assert.InRange(GameProcess.CountPixels(image, 30, 254, 110, 334, c => Near(c, 0x3a, 0x4a, 0x6a)), area * 0.45, area * 0.55);
            // The sliced frame at 286..510 x 110..334 keeps a 24-pixel gold border around its dark centre.
            Assert.InRange(GameProcess.CountPixels(image, 286, 510, 112, 132, c => Near(c, 0xd9, 0xa4, 0x41)), 224 * 20 * 0.97, 224 * 20);
            Assert.InRange(GameProcess.CountPixels(image, 323, 473, 147, 297, c => Near(c, 0x26, 0x30, 0x3f)), 150 * 150 * 0.97, 150 * 150);
            // The stretched copy at 30..510 x 400..510 keeps the same border width.
            Assert.InRange(GameProcess.CountPixels(image, 32, 52, 400, 510, c => Near(c, 0xd9, 0xa4, 0x41)), 20 * 110 * 0.97, 20 * 110);
            // The cube turns in the lower middle, checkered in both colours; nothing of it reaches the right edge.
            Assert.True(GameProcess.CountPixels(image, 120, 420, 560, 880, c => Near(c, 0xe8, 0xe4, 0xd8)) > 5000, "the cube's light cells are missing");
            Assert.True(GameProcess.CountPixels(image, 120, 420, 560, 880, c => Near(c, 0x3a, 0x4a, 0x6a)) > 5000, "the cube's dark cells are missing");
            Assert.InRange(GameProcess.CountPixels(image, 460, 540, 560, 880, c => Near(c, 0xe8, 0xe4, 0xd8)), 0, 40);
            // The title's glyphs in the bundled font.
            Assert.True(GameProcess.CountPixels(image, 30, 400, 36, 80, c => c.R + c.G + c.B > 600) > 300, "the title is not drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool Near(Color c, int r, int g, int b) =>
        Math.Abs(c.R - r) <= 10 && Math.Abs(c.G - g) <= 10 && Math.Abs(c.B - b) <= 10;
}
