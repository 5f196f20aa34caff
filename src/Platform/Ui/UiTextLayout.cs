namespace Platform.Ui;

/// <summary>
/// Places the characters of a text in lines: explicit line breaks, wrapping at a width (between words,
/// and between any two East Asian characters except before closing punctuation), and horizontal
/// alignment. Works in design units with the font's own metrics, so it needs no window and gives the
/// same lines at every content scale. Buffers are reused from one layout to the next.
/// </summary>
internal sealed class UiTextLayout
{
    /// <summary>Advance per font-size unit used when no font is registered at all.</summary>
    internal const float FallbackAdvance = 0.6f;

    private const float FallbackLineHeight = 1.25f;

    private readonly List<UiLaidGlyph> _glyphs = new();
    private readonly List<UiTextLine> _lines = new();

    public List<UiLaidGlyph> Glyphs => _glyphs;

    public List<UiTextLine> Lines => _lines;

    public float TextWidth { get; private set; }

    public float TextHeight { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>Distance from a line's top to its baseline.</summary>
    public float Baseline { get; private set; }

    public float FontSize { get; private set; }

    public UiFont? Font { get; private set; }

    /// <param name="maxWidth">Width to wrap at; infinity for no wrapping.</param>
    /// <param name="boxWidth">Width lines are aligned in; when not finite the text's own width.</param>
    public void Build(List<UiStyledChar> chars, UiFont? font, float fontSize, float maxWidth, float boxWidth, UiTextAlign align, float lineSpacing)
    {
        _glyphs.Clear();
        _lines.Clear();
        Font = font;
        FontSize = fontSize;
        LineHeight = font?.GetLineHeight(fontSize) ?? fontSize * FallbackLineHeight;
        Baseline = font?.GetBaseline(fontSize) ?? fontSize;
        var wrap = float.IsFinite(maxWidth);
        var lineStart = 0;
        var lastBreak = -1;
        var x = 0f;
        var previous = 0;

        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            var codepoint = c.Codepoint;
            if (codepoint == '\r')
                continue;
            if (codepoint == '\n')
            {
                EndLine(lineStart, _glyphs.Count);
                lineStart = _glyphs.Count;
                lastBreak = -1;
                x = 0;
                previous = 0;
                continue;
            }
            var isSpace = codepoint is ' ' or '\t' or 0x3000 or 0xA0;
            var glyphFont = font == null ? null : UiFonts.FontFor(font, codepoint);
            var advance = codepoint == '\t'
                ? 4 * (glyphFont?.GetAdvance(' ', fontSize) ?? fontSize * FallbackAdvance)
                : glyphFont?.GetAdvance(codepoint, fontSize) ?? fontSize * FallbackAdvance;

            var index = _glyphs.Count;
            if (index > lineStart && !IsClosing(codepoint) && !IsOpening(previous) && (IsWide(previous) || IsWide(codepoint) || IsSpaceCode(previous)))
                lastBreak = index;

            if (wrap && !isSpace && index > lineStart && x + advance > maxWidth)
            {
                x = Break(lineStart, lastBreak > lineStart ? lastBreak : index, x);
                lineStart = _lines[^1].Start + _lines[^1].Count;
                lastBreak = -1;
                // A word wider than the field breaks inside itself.
                if (index > lineStart && x + advance > maxWidth)
                {
                    x = Break(lineStart, index, x);
                    lineStart = index;
                }
            }

            _glyphs.Add(new UiLaidGlyph
            {
                Codepoint = codepoint,
                Font = glyphFont,
                X = x,
                Advance = advance,
                Line = _lines.Count,
                Color = c.Color,
                Link = c.Link,
                IsSpace = isSpace,
            });
            x += advance;
            previous = codepoint;
        }
        if (_glyphs.Count > lineStart || _lines.Count > 0 || chars.Count > 0)
            EndLine(lineStart, _glyphs.Count);

        var width = 0f;
        foreach (var line in _lines)
            width = Math.Max(width, line.Width);
        TextWidth = width;
        TextHeight = _lines.Count == 0 ? 0 : _lines.Count * LineHeight + (_lines.Count - 1) * lineSpacing;
        var box = float.IsFinite(boxWidth) ? boxWidth : width;
        var factor = align switch { UiTextAlign.Center => 0.5f, UiTextAlign.Right => 1f, _ => 0f };
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            line.Y = i * (LineHeight + lineSpacing);
            line.OffsetX = (box - line.Width) * factor;
            _lines[i] = line;
        }
    }

    /// <summary>Ends the line at <paramref name="breakAt"/>; the glyphs after it move to the new line. Gives the new pen position.</summary>
    private float Break(int lineStart, int breakAt, float x)
    {
        EndLine(lineStart, breakAt);
        var shift = breakAt < _glyphs.Count ? _glyphs[breakAt].X : x;
        for (var j = breakAt; j < _glyphs.Count; j++)
        {
            var moved = _glyphs[j];
            moved.X -= shift;
            moved.Line = _lines.Count;
            _glyphs[j] = moved;
        }
        return x - shift;
    }

    private void EndLine(int start, int end)
    {
        var width = 0f;
        for (var j = end - 1; j >= start; j--)
        {
            var glyph = _glyphs[j];
            if (!glyph.IsSpace)
            {
                width = glyph.X + glyph.Advance;
                break;
            }
        }
        _lines.Add(new UiTextLine { Start = start, Count = end - start, Width = width });
    }

    /// <summary>Spaces a line may break after (not the no-break space).</summary>
    private static bool IsSpaceCode(int codepoint) => codepoint is ' ' or '\t' or 0x3000;

    /// <summary>East Asian characters: a line may break before and after each.</summary>
    private static bool IsWide(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF
            or >= 0xAC00 and <= 0xD7AF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Punctuation that must not start a line.</summary>
    private static bool IsClosing(int codepoint) =>
        codepoint is ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%'
            or 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1B or 0xFF1A
            or 0xFF09 or 0x300D or 0x300F or 0x3011 or 0x300B or 0x3009 or 0x201D or 0x2019 or 0x2026;

    /// <summary>Punctuation that must not end a line.</summary>
    private static bool IsOpening(int codepoint) =>
        codepoint is '(' or '[' or '{' or 0xFF08 or 0x300C or 0x300E or 0x3010 or 0x300A or 0x3008 or 0x201C or 0x2018;
}
