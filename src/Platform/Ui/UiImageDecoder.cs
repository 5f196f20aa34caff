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
        var fileType = FileType(encoded);
        if (fileType == null)
        {
            reason = "the bytes are not a PNG, JPEG or BMP image";
            return false;
        }
        UiNative.Quiet();
        var image = Raylib.LoadImageFromMemory(fileType, encoded);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                reason = "the image could not be decoded";
                return false;
            }
            if (image.Width > MaxSide || image.Height > MaxSide)
            {
                reason = "the image is larger than " + MaxSide + " pixels on a side";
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

    /// <summary>Whether the bytes start like a PNG, JPEG or BMP file.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> bytes) => FileType(bytes) != null;

    private static string? FileType(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G')
            return ".png";
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
            return ".jpg";
        if (bytes.Length >= 2 && bytes[0] == (byte)'B' && bytes[1] == (byte)'M')
            return ".bmp";
        return null;
    }
}
