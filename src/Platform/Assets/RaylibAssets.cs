using Raylib_cs;

namespace Platform.Assets;

/// <summary>
/// The graphics library's decoders and GPU uploads used by the asset kinds. Main thread only. Image and
/// wave decoding need no window and no audio device; texture and font loads need a window.
/// </summary>
internal static class RaylibAssets
{
    private static bool _quiet;

    public static bool TryDecodeImage(byte[] png, out Image image)
    {
        Quiet();
        image = Raylib.LoadImageFromMemory(".png", png);
        if (Raylib.IsImageValid(image))
            return true;
        FreeImage(ref image);
        return false;
    }

    public static unsafe void FreeImage(ref Image image)
    {
        if (image.Data != null)
            Raylib.UnloadImage(image);
        image = default;
    }

    public static bool TryUploadTexture(Image image, out Texture2D texture)
    {
        texture = Raylib.LoadTextureFromImage(image);
        return texture.Id != 0;
    }

    public static void FreeTexture(Texture2D texture)
    {
        if (texture.Id != 0)
            Raylib.UnloadTexture(texture);
    }

    public static unsafe bool TryLoadFont(byte[] data, string fileType, int size, out Font font)
    {
        Quiet();
        // The pointer form: no code point array means the library's default set (printable ASCII).
        Span<byte> type = stackalloc byte[8];
        var length = System.Text.Encoding.ASCII.GetBytes(fileType, type);
        type[length] = 0;
        fixed (byte* typeBytes = type)
        fixed (byte* fileData = data)
            font = Raylib.LoadFontFromMemory((sbyte*)typeBytes, fileData, data.Length, size, null, 0);
        if (font.GlyphCount > 0 && font.Texture.Id != 0)
            return true;
        if (font.GlyphCount > 0)
            Raylib.UnloadFont(font);
        font = default;
        return false;
    }

    public static void FreeFont(Font font) => Raylib.UnloadFont(font);

    public static unsafe bool TryDecodeWave(byte[] data, string fileType, out Wave wave)
    {
        Quiet();
        wave = Raylib.LoadWaveFromMemory(fileType, data);
        if (wave.Data != null && wave.SampleCount > 0 && wave.Channels > 0 && wave.SampleRate > 0)
            return true;
        FreeWave(ref wave);
        return false;
    }

    public static unsafe void FreeWave(ref Wave wave)
    {
        if (wave.Data != null)
            Raylib.UnloadWave(wave);
        wave = default;
    }

    // The library logs every decode at info level; only its warnings belong in the console.
    private static void Quiet()
    {
        if (_quiet)
            return;
        _quiet = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
