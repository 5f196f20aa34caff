/*
 * Fills a real window with a known clear colour, captures one frame as PNG and the next as JPEG,
 * then decodes both files and compares size and centre pixel with what was drawn. The files are
 * read only after the frame loop has stopped and the backend is disposed, so each save must have
 * finished by then.
 */
using Platform.Engine;
using Platform.Rendering;
using Raylib_cs;

namespace Game.Tests;

/// <summary>Screenshots of a real window, in both formats, read back as the colour that was drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotFormatTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shell-screenshot-").FullName;

    [Fact]
    public void Png_and_jpeg_screenshots_of_the_window_hold_the_drawn_frame()
    {
        var png = Path.Combine(_folder, "frame.png");
        // Scripts name their JPEG screenshots without an extension.
        var jpeg = Path.Combine(_folder, "frame");
        // Each capture's callback adds its result here; the later check for exactly two true
        // values also fails if a callback never ran or ran twice.
        var answers = new List<bool>();
        using (var backend = new RaylibBackend())
        {
            FrameLoop.Start(new EngineOptions { Width = 160, Height = 120 }, backend);
            try
            {
                Graphics.ClearColor = new Color32(200, 40, 40, 255);
                ScreenCapture.Request(png, (saved, _) => answers.Add(saved));
                FrameLoop.RunFrame(1f / 60);
                ScreenCapture.Request(jpeg, (saved, _) => answers.Add(saved), jpeg: true);
                FrameLoop.RunFrame(1f / 60);
            }
            finally
            {
                FrameLoop.Stop();
            }
        }

        Assert.Equal([true, true], answers);
        // JPEG data starts with these bytes, which shows that the flag chose the format although
        // the path has no extension.
        Assert.Equal([0xFF, 0xD8, 0xFF], File.ReadAllBytes(jpeg)[..3]);
        foreach (var path in (string[])[png, jpeg])
        {
            // Decoded from memory with the format named explicitly, since the JPEG's path has no
            // extension to tell it by.
            var image = Raylib.LoadImageFromMemory(path == png ? ".png" : ".jpg", File.ReadAllBytes(path));
            try
            {
                Assert.Equal((160, 120), (image.Width, image.Height));
                var centre = Raylib.GetImageColor(image, 80, 60);
                // JPEG is lossy: a few levels off is still the colour drawn.
                Assert.True(Math.Abs(centre.R - 200) <= 6 && Math.Abs(centre.G - 40) <= 6 && Math.Abs(centre.B - 40) <= 6,
                    path + " holds " + centre.R + "," + centre.G + "," + centre.B);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        // No temporary file may be left beside the finished screenshots.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp*"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
