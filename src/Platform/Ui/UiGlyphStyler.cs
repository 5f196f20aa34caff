namespace Platform.Ui;

/// <summary>
/// Makes a rasterised glyph bold or italic when its font has no face for the style: bold widens every
/// stroke to the right by <see cref="BoldExtra"/> pixels (the pen then advances that much further),
/// italic slants the rows right by <see cref="ItalicSlant"/> of their height above the baseline, so the
/// glyph stays an upright rectangle in the atlas with slanted ink in it. Reuses its buffers; main thread only.
/// </summary>
internal sealed class UiGlyphStyler
{
    /// <summary>tan 12°: how far a row moves right per pixel of height above the baseline.</summary>
    public const float ItalicSlant = 0.21255656f;

    private byte[] _bold = [];
    private byte[] _slanted = [];

    /// <summary>Pixels a synthetic bold glyph at <paramref name="pixelSize"/> grows by, and its pen advances by.</summary>
    public static int BoldExtra(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 20f));

    /// <summary>
    /// The styled coverage of a <paramref name="width"/> × <paramref name="height"/> glyph whose image
    /// sits <paramref name="left"/> right of the pen and <paramref name="top"/> below the baseline (negative:
    /// above); the size and placement are updated to the styled image's.
    /// </summary>
    public ReadOnlySpan<byte> Apply(ReadOnlySpan<byte> coverage, scoped ref int width, int height, scoped ref int left, int top, int pixelSize, FontStyle style)
    {
        if ((style & FontStyle.Bold) != 0)
            coverage = Embolden(coverage, ref width, height, BoldExtra(pixelSize));
        if ((style & FontStyle.Italic) != 0)
            coverage = Slant(coverage, ref width, height, ref left, top);
        return coverage;
    }

    private ReadOnlySpan<byte> Embolden(ReadOnlySpan<byte> coverage, scoped ref int width, int height, int extra)
    {
        var grown = width + extra;
        var output = Buffer(ref _bold, grown * height);
        for (var row = 0; row < height; row++)
        {
            var source = coverage.Slice(row * width, width);
            var target = output.Slice(row * grown, grown);
            // Each pixel takes the strongest coverage of itself and the extra pixels to its left.
            for (var x = 0; x < grown; x++)
            {
                byte strongest = 0;
                for (var k = Math.Max(0, x - extra); k <= Math.Min(width - 1, x); k++)
                    strongest = Math.Max(strongest, source[k]);
                target[x] = strongest;
            }
        }
        width = grown;
        return output;
    }

    private ReadOnlySpan<byte> Slant(ReadOnlySpan<byte> coverage, scoped ref int width, int height, scoped ref int left, int top)
    {
        // Shift of a row's centre: the slant times its height above the baseline. The lowest row shifts least.
        var lowest = ItalicSlant * -(top + height - 0.5f);
        var start = (int)MathF.Floor(lowest);
        var grown = width + (int)MathF.Ceiling(ItalicSlant * (height - 1)) + 1;
        var output = Buffer(ref _slanted, grown * height);
        for (var row = 0; row < height; row++)
        {
            var shift = ItalicSlant * -(top + row + 0.5f) - start;
            var whole = (int)MathF.Floor(shift);
            var part = shift - whole;
            var source = coverage.Slice(row * width, width);
            var target = output.Slice(row * grown, grown);
            target.Clear();
            // Moved by a fraction of a pixel: each source pixel splits between its two target pixels.
            for (var x = 0; x < width; x++)
            {
                var value = source[x];
                if (value == 0)
                    continue;
                var at = x + whole;
                target[at] = (byte)Math.Min(255, target[at] + (int)MathF.Round(value * (1 - part)));
                if (at + 1 < grown)
                    target[at + 1] = (byte)Math.Min(255, target[at + 1] + (int)MathF.Round(value * part));
            }
        }
        width = grown;
        left += start;
        return output;
    }

    private static Span<byte> Buffer(ref byte[] buffer, int size)
    {
        if (buffer.Length < size)
            buffer = new byte[Math.Max(size, buffer.Length * 2)];
        return buffer.AsSpan(0, size);
    }
}
