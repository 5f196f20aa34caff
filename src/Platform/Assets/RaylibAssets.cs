using Raylib_cs;

namespace Platform.Assets;

/// <summary>
/// The graphics library's decoders and GPU uploads used by the asset kinds. Main thread only. Image and
/// wave decoding need no window and no audio device; texture and font loads need a window.
/// </summary>
internal static class RaylibAssets
{
    private static bool _quiet;
    private static int _liveImages;
    private static int _liveTextures;

    /// <summary>Decoded images made here and not yet freed (native memory).</summary>
    public static int LiveImages => Volatile.Read(ref _liveImages);

    /// <summary>GPU textures uploaded here and not yet freed.</summary>
    public static int LiveTextures => Volatile.Read(ref _liveTextures);

    public static unsafe bool TryDecodeImage(byte[] png, out Image image)
    {
        Quiet();
        image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Data != null)
            Interlocked.Increment(ref _liveImages);
        if (Raylib.IsImageValid(image))
            return true;
        FreeImage(ref image);
        return false;
    }

    public static unsafe void FreeImage(ref Image image)
    {
        if (image.Data != null)
        {
            Raylib.UnloadImage(image);
            Interlocked.Decrement(ref _liveImages);
        }
        image = default;
    }

    public static bool TryUploadTexture(Image image, out Texture2D texture)
    {
        texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0)
            return false;
        Interlocked.Increment(ref _liveTextures);
        return true;
    }

    public static void FreeTexture(Texture2D texture)
    {
        if (texture.Id == 0)
            return;
        Raylib.UnloadTexture(texture);
        Interlocked.Decrement(ref _liveTextures);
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
