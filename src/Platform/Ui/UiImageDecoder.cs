using Platform.IO;
using Raylib_cs;

namespace Platform.Ui;

/// <summary>Decodes PNG, JPEG and BMP bytes into RGBA pixels on the CPU (no window needed).</summary>
public static class UiImageDecoder
{
    /// <summary>Largest side accepted, in pixels.</summary>
    public const int MaxSide = 8192;

    public static unsafe bool TryDecode(byte[] encoded, out int width, out int height, out byte[] rgba, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? reason)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        width = height = 0;
        rgba = Array.Empty<byte>();
        // The size comes from the header first, so a small file that announces a huge image never
        // reaches the decoder.
        reason = ImageHeader.CheckSize(encoded, MaxSide, out var announcedWidth, out var announcedHeight);
        if (reason != null)
            return false;
        var fileType = ImageHeader.FileType(encoded)!;
        UiNative.Quiet();
        var image = Raylib.LoadImageFromMemory(fileType, encoded);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                reason = "the image could not be decoded";
                return false;
            }
            if (image.Width != announcedWidth || image.Height != announcedHeight)
            {
                reason = "the decoded size differs from the size in the image's header";
                return false;
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                reason = "the image's pixel format could not be converted";
                return false;
            }
            width = image.Width;
            height = image.Height;
            rgba = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
            reason = null;
            return true;
        }
        finally
        {
            if (image.Data != null)
                Raylib.UnloadImage(image);
        }
    }
}
