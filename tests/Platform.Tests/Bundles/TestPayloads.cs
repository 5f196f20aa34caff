using System.IO.Compression;
using System.Text;
using Platform.IO;

namespace Platform.Tests.Bundles;

/// <summary>Small real payloads for each asset kind, made in code so the tests need no sample files.</summary>
internal static class TestPayloads
{
    /// <summary>An RGBA PNG of the given size, every pixel the same colour; its pixel data unreadable when <paramref name="corruptPixels"/>.</summary>
    public static byte[] Png(int width, int height, bool corruptPixels = false)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 200;
            pixels[i + 1] = 100;
            pixels[i + 2] = 50;
            pixels[i + 3] = 255;
        }
        var png = PngWriter.Encode(width, height, pixels, CompressionLevel.Fastest);
        if (!corruptPixels)
            return png;
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            zlib.Write(new byte[height * (1 + width * 4)]);
        var idat = compressed.ToArray();
        return PngWriter.Assemble(width, height, [.. idat[..2], .. Enumerable.Repeat((byte)0xFF, idat.Length - 2)]);
    }

    /// <summary>A mono 16-bit PCM WAV of <paramref name="frames"/> silent frames.</summary>
    public static byte[] Wav(int frames, int sampleRate = 8000) => WavWriter.Encode(frames, sampleRate);

    /// <summary>Bytes that start like a TrueType file (enough for the reader; not rasterisable).</summary>
    public static byte[] FontHeader() => [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
