using System.Numerics;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// Lays a string out in a rectangle with a font of the UI's font registry: lines split at '\n' and, when
/// wrapping, at spaces; aligned by <see cref="TextAnchor"/>; optionally shrunk to fit (best fit) and cut
/// below the rectangle (truncate). Every visible character becomes four vertices (top left, top right,
/// bottom right, bottom left) in local units with y up, the rectangle's pivot at (0, 0), and texture
/// coordinates into the glyph atlas (<see cref="UiFonts.AtlasTexture"/>) with v = 0 at the bottom.
/// The font style draws each character with the font's face for it (<see cref="UiFont.SetStyleFace"/>),
/// or made bold or slanted by the rasteriser where the family has no such face. With rich text,
/// &lt;color=#rrggbb[aa]&gt;…&lt;/color&gt; tints, &lt;b&gt;…&lt;/b&gt; and &lt;i&gt;…&lt;/i&gt; add bold and italic, and
/// &lt;size=n&gt; and its closing tag are taken out. The result stays until the next <see cref="Populate"/>; a
/// call with the same string and settings, atlas and registry lays out nothing. Main thread only.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<UIVertex> _verts;
    private readonly List<int> _codepoints = new();
    private readonly List<(int Codepoint, Color32 Color, FontStyle Style)> _chars = new();
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private readonly List<Color32> _colorStack = new();
    // The last text laid out, copied (the caller's characters may be a reused buffer); invalid after Invalidate.
    private char[] _lastText = new char[16];
    private int _lastLength = -1;
    private TextGenerationSettings _lastSettings;
    private int _lastAtlasGeneration = -1;
    private int _lastAtlasHeight = -1;
    private int _lastFontsVersion = -1;

    public TextGenerator(int initialCapacity = 50) => _verts = new List<UIVertex>(Math.Max(1, initialCapacity) * 4);

    public IList<UIVertex> verts => _verts;

    public int vertexCount => _verts.Count;

    /// <summary>Characters with a quad in the last layout.</summary>
    public int characterCountVisible => _verts.Count / 4;

    /// <summary>The font size the last layout used (the best-fit result when fitting).</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>Width and height of the laid-out lines.</summary>
    public Vector2 textSize { get; private set; }

    /// <summary>Makes the next <see cref="Populate"/> lay out even with the same string and settings.</summary>
    public void Invalidate() => _lastLength = -1;

    /// <summary>Lays <paramref name="text"/> out; false when there is no font to lay out with (nothing is produced).</summary>
    public bool Populate(string? text, in TextGenerationSettings settings) => Populate(text.AsSpan(), settings);

    /// <summary>Lays <paramref name="text"/> out, as <see cref="Populate(string?, in TextGenerationSettings)"/> does; the characters are not kept.</summary>
    public bool Populate(ReadOnlySpan<char> text, in TextGenerationSettings settings)
    {
        var atlas = UiFonts.Atlas;
        if (_lastLength == text.Length && text.SequenceEqual(_lastText.AsSpan(0, _lastLength)) && SameSettings(settings) && _lastAtlasGeneration == atlas.Generation
            && _lastAtlasHeight == atlas.Height && _lastFontsVersion == UiFonts.Version)
            return settings.font != null;
        _verts.Clear();
        textSize = Vector2.Zero;
        var font = settings.font;
        if (font == null)
        {
            Remember(text, settings);
            return false;
        }
        ReadCharacters(text, settings);
        var size = Math.Max(1, settings.fontSize);
        if (settings.resizeTextForBestFit)
        {
            var min = Math.Max(1, settings.resizeTextMinSize);
            size = Math.Max(min, settings.resizeTextMaxSize);
            while (size > min && !Fits(font, size, settings))
                size--;
        }
        fontSizeUsedForBestFit = size;
        BreakLines(font, size, settings);
        Emit(font, size, settings);
        Remember(text, settings);
        return true;
    }

    private void Remember(ReadOnlySpan<char> text, in TextGenerationSettings settings)
    {
        if (_lastText.Length < text.Length)
            _lastText = new char[Math.Max(text.Length, _lastText.Length * 2)];
        text.CopyTo(_lastText);
        _lastLength = text.Length;
        _lastSettings = settings;
        _lastAtlasGeneration = UiFonts.Atlas.Generation;
        _lastAtlasHeight = UiFonts.Atlas.Height;
        _lastFontsVersion = UiFonts.Version;
    }

    private bool SameSettings(in TextGenerationSettings s) =>
        s.font == _lastSettings.font && s.color == _lastSettings.color && s.fontSize == _lastSettings.fontSize
        && s.lineSpacing == _lastSettings.lineSpacing && s.richText == _lastSettings.richText && s.fontStyle == _lastSettings.fontStyle
        && s.textAnchor == _lastSettings.textAnchor && s.alignByGeometry == _lastSettings.alignByGeometry
        && s.resizeTextForBestFit == _lastSettings.resizeTextForBestFit && s.resizeTextMinSize == _lastSettings.resizeTextMinSize
        && s.resizeTextMaxSize == _lastSettings.resizeTextMaxSize && s.verticalOverflow == _lastSettings.verticalOverflow
        && s.horizontalOverflow == _lastSettings.horizontalOverflow && s.generationExtents == _lastSettings.generationExtents
        && s.pivot == _lastSettings.pivot;

    private void ReadCharacters(ReadOnlySpan<char> text, in TextGenerationSettings settings)
    {
        _chars.Clear();
        _colorStack.Clear();
        var color = settings.color;
        var bold = 0;
        var italic = 0;
        for (var i = 0; i < text.Length;)
        {
            if (settings.richText && text[i] == '<' && TryTag(text, i, ref color, ref bold, ref italic, out var end))
            {
                i = end;
                continue;
            }
            // A lone surrogate reads as the replacement character, one unit long.
            System.Text.Rune.DecodeFromUtf16(text[i..], out var rune, out var units);
            var style = settings.fontStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            if (rune.Value != '\r')
                _chars.Add((rune.Value, color, style));
            i += Math.Max(1, units);
        }
    }

    private bool TryTag(ReadOnlySpan<char> text, int start, ref Color32 color, ref int bold, ref int italic, out int end)
    {
        end = text[start..].IndexOf('>');
        if (end < 0)
            return false;
        end += start;
        var tag = text.Slice(start + 1, end - start - 1);
        end++;
        switch (tag)
        {
            case "b": bold++; return true;
            case "/b": bold = Math.Max(0, bold - 1); return true;
            case "i": italic++; return true;
            case "/i": italic = Math.Max(0, italic - 1); return true;
        }
        if (tag is "/size" || tag.StartsWith("size="))
            return true;
        if (tag is "/color")
        {
            if (_colorStack.Count == 0)
                return false;
            color = _colorStack[^1];
            _colorStack.RemoveAt(_colorStack.Count - 1);
            return true;
        }
        if (tag.StartsWith("color=#") && TryHex(tag[7..], out var parsed))
        {
            _colorStack.Add(color);
            color = parsed;
            return true;
        }
        return false;
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color32 color)
    {
        color = default;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var value))
            return false;
        if (hex.Length == 6)
            value = (value << 8) | 0xFF;
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    private bool Fits(UiFont font, int size, in TextGenerationSettings settings)
    {
        BreakLines(font, size, settings);
        var height = _lines.Count * LineHeight(font, size, settings);
        var width = 0f;
        foreach (var line in _lines)
            width = Math.Max(width, line.Width);
        return height <= settings.generationExtents.Y + 0.01f && width <= settings.generationExtents.X + 0.01f;
    }

    private static float LineHeight(UiFont font, int size, in TextGenerationSettings settings) =>
        font.GetLineHeight(size) * (settings.lineSpacing == 0 ? 1f : settings.lineSpacing);

    /// <summary>
    /// The font that draws <paramref name="codepoint"/> in <paramref name="style"/> and the part of the style
    /// the rasteriser adds: the style's face of the text's font, or a fallback font for a character that face
    /// lacks, which then takes the whole style from the rasteriser.
    /// </summary>
    private static UiFont Drawing(UiFont font, int codepoint, FontStyle style, out FontStyle synthetic)
    {
        var face = font.FaceFor(style, out synthetic);
        var drawing = UiFonts.FontFor(face, codepoint);
        if (drawing != face)
            synthetic = style;
        return drawing;
    }

    /// <summary>Pen advance of a character: the drawing font's, plus the widening of a rasteriser-made bold.</summary>
    private static float Advance(UiFont drawing, int codepoint, int size, FontStyle synthetic)
    {
        var advance = drawing.GetAdvance(codepoint, size);
        if ((synthetic & FontStyle.Bold) == 0)
            return advance;
        var raster = Math.Clamp(size, 1, UiGlyphAtlas.MaxPixelSize);
        return advance + UiGlyphStyler.BoldExtra(raster) * (float)size / raster;
    }

    private float Advance(UiFont font, int index, int size)
    {
        var (codepoint, _, style) = _chars[index];
        var drawing = Drawing(font, codepoint, style, out var synthetic);
        return Advance(drawing, codepoint, size, synthetic);
    }

    private void BreakLines(UiFont font, int size, in TextGenerationSettings settings)
    {
        _lines.Clear();
        var wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap && settings.generationExtents.X > 0;
        var maxWidth = settings.generationExtents.X;
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i].Codepoint;
            if (c == '\n')
            {
                _lines.Add((start, i, width));
                start = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            var advance = Advance(font, i, size);
            if (wrap && width + advance > maxWidth && i > start)
            {
                if (lastSpace > start)
                {
                    _lines.Add((start, lastSpace, widthAtSpace));
                    start = lastSpace + 1;
                    width = 0;
                    for (var j = start; j < i; j++)
                        width += Advance(font, j, size);
                }
                else
                {
                    _lines.Add((start, i, width));
                    start = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += advance;
        }
        _lines.Add((start, _chars.Count, width));
    }

    private void Emit(UiFont font, int size, in TextGenerationSettings settings)
    {
        var atlas = UiFonts.Atlas;
        var raster = Math.Clamp(size, 1, UiGlyphAtlas.MaxPixelSize);
        var scale = (float)size / raster;
        RasterizeUsed(font, raster);
        var lineHeight = LineHeight(font, size, settings);
        var extents = settings.generationExtents;
        var left = -settings.pivot.X * extents.X;
        var bottom = -settings.pivot.Y * extents.Y;
        var top = bottom + extents.Y;
        var lineCount = _lines.Count;
        if (settings.verticalOverflow == VerticalWrapMode.Truncate && extents.Y > 0)
            lineCount = Math.Min(lineCount, Math.Max(1, (int)((extents.Y + 0.01f) / lineHeight)));
        var blockHeight = lineCount * lineHeight;
        var anchor = (int)settings.textAnchor;
        var column = anchor % 3;
        var row = anchor / 3;
        var blockTop = row switch
        {
            0 => top,
            1 => (top + bottom) * 0.5f + blockHeight * 0.5f,
            _ => bottom + blockHeight,
        };
        var maxWidth = 0f;
        for (var l = 0; l < lineCount; l++)
        {
            var (start, end, width) = _lines[l];
            maxWidth = Math.Max(maxWidth, width);
            // By geometry the line's ink (not its advances) is what sits against the edges.
            var inkLeft = 0f;
            if (settings.alignByGeometry && InkBounds(font, start, end, raster, scale, size, out var inkStart, out var inkEnd))
            {
                inkLeft = inkStart;
                width = inkEnd - inkStart;
            }
            var penX = column switch
            {
                0 => left,
                1 => left + (extents.X - width) * 0.5f,
                _ => left + extents.X - width,
            } - inkLeft;
            var lineTop = blockTop - l * lineHeight;
            for (var i = start; i < end; i++)
            {
                var (codepoint, color, style) = _chars[i];
                var drawing = Drawing(font, codepoint, style, out var synthetic);
                if (atlas.TryGet(drawing, raster, codepoint, out var glyph, synthetic) && !glyph.IsEmpty)
                {
                    var baseline = drawing.GetBaseline(raster);
                    var x0 = penX + glyph.Left * scale;
                    var x1 = x0 + glyph.Width * scale;
                    var y1 = lineTop - (baseline + glyph.Top) * scale;
                    var y0 = y1 - glyph.Height * scale;
                    float u0 = (float)glyph.X / UiGlyphAtlas.Width, u1 = (float)(glyph.X + glyph.Width) / UiGlyphAtlas.Width;
                    float vTop = 1f - (float)glyph.Y / atlas.Height, vBottom = 1f - (float)(glyph.Y + glyph.Height) / atlas.Height;
                    Add(x0, y1, u0, vTop, color);
                    Add(x1, y1, u1, vTop, color);
                    Add(x1, y0, u1, vBottom, color);
                    Add(x0, y0, u0, vBottom, color);
                }
                penX += Advance(drawing, codepoint, size, synthetic);
            }
        }
        textSize = new Vector2(maxWidth, blockHeight);
    }

    /// <summary>Left and right of the inked part of characters [start, end) from the line's pen start; false when none has ink.</summary>
    private bool InkBounds(UiFont font, int start, int end, int raster, float scale, int size, out float inkStart, out float inkEnd)
    {
        inkStart = float.MaxValue;
        inkEnd = float.MinValue;
        var penX = 0f;
        for (var i = start; i < end; i++)
        {
            var (codepoint, _, style) = _chars[i];
            var drawing = Drawing(font, codepoint, style, out var synthetic);
            if (UiFonts.Atlas.TryGet(drawing, raster, codepoint, out var glyph, synthetic) && !glyph.IsEmpty)
            {
                inkStart = Math.Min(inkStart, penX + glyph.Left * scale);
                inkEnd = Math.Max(inkEnd, penX + (glyph.Left + glyph.Width) * scale);
            }
            penX += Advance(drawing, codepoint, size, synthetic);
        }
        return inkEnd > inkStart;
    }

    private void RasterizeUsed(UiFont font, int raster)
    {
        // Per drawing font and rasteriser style, every character not yet in the atlas; growth may move
        // nothing but the coordinates.
        foreach (var (codepoint, _, style) in _chars)
        {
            var drawing = Drawing(font, codepoint, style, out var synthetic);
            if (codepoint < 0x20 || UiFonts.Atlas.TryGet(drawing, raster, codepoint, out _, synthetic))
                continue;
            _codepoints.Clear();
            foreach (var (other, _, otherStyle) in _chars)
            {
                if (other >= 0x20 && Drawing(font, other, otherStyle, out var otherSynthetic) == drawing && otherSynthetic == synthetic
                    && !_codepoints.Contains(other))
                    _codepoints.Add(other);
            }
            UiFonts.Atlas.Rasterize(drawing, raster, _codepoints, synthetic);
        }
    }

    private void Add(float x, float y, float u, float v, Color32 color) =>
        _verts.Add(new UIVertex { position = new Vector3(x, y, 0), uv0 = new Vector2(u, v), color = color });
}
