using System.Drawing;
using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// A text field: text with markup ([color=#rrggbb]…[/color], [url=data]…[/url]), a font by alias,
/// a size and colour, wrapping at the field's width, horizontal and vertical alignment, and an
/// optional outline. Links are the touchable parts of a text field; clicking one raises
/// <see cref="LinkClicked"/> with the link's data. Layout happens when something it depends on
/// changed, not every frame.
/// </summary>
public sealed class UiText : UiElement
{
    private static readonly List<Color32> _colorStack = new();
    private static readonly List<(UiFont Font, int Codepoint)> _missing = new();
    private static readonly List<int> _batch = new();

    private readonly List<UiStyledChar> _chars = new();
    private readonly List<string> _links = new();
    private readonly UiTextLayout _layout = new();
    private UiGlyph[] _rasters = Array.Empty<UiGlyph>();
    private string _text = "";
    private string _fontName = "";
    private float _fontSize = 24;
    private Color32 _color = Color32.White;
    private UiTextAlign _align;
    private UiAutoSize _autoSize;
    private bool _singleLine;
    private float _lineSpacing;
    private bool _layoutDirty = true;
    // Line texts for the engine's built-in font, made for the layout of this version.
    private readonly List<string> _fallbackLines = new();
    private int _fallbackLinesVersion = -1;
    private bool _textSetByCode;
    private int _layoutFontsVersion = -1;
    private float _layoutWidth = -1;
    private int _layoutVersion;
    private int _rastersLayoutVersion = -1;
    private int _rastersPixelSize;
    private int _rastersGeneration = -1;

    public UiText()
        : base(touchable: false)
    {
    }

    /// <summary>The text with its markup; setting it replaces any translation.</summary>
    public string Text
    {
        get
        {
            RefreshTranslation();
            return _text;
        }
        set
        {
            RefreshTranslation();
            _textSetByCode = true;
            SetText(value);
        }
    }

    /// <summary>Font name or alias; empty for the default font.</summary>
    public string FontName
    {
        get => _fontName;
        set { _fontName = value ?? ""; _layoutDirty = true; }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "the font size must be above 0");
            _fontSize = value;
            _layoutDirty = true;
        }
    }

    /// <summary>Colour of text outside [color] markup.</summary>
    public Color32 Color
    {
        get => _color;
        set { _color = value; _layoutDirty = true; }
    }

    public UiTextAlign Align
    {
        get => _align;
        set { _align = value; _layoutDirty = true; }
    }

    public UiVerticalAlign VerticalAlign { get; set; }

    public UiAutoSize AutoSize
    {
        get => _autoSize;
        set { _autoSize = value; _layoutDirty = true; }
    }

    /// <summary>Lines break only at line breaks in the text.</summary>
    public bool SingleLine
    {
        get => _singleLine;
        set { _singleLine = value; _layoutDirty = true; }
    }

    /// <summary>Extra space between lines, in design units.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = value; _layoutDirty = true; }
    }

    public Color32 OutlineColor { get; set; } = Color32.Black;

    /// <summary>Outline thickness in design units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Width of the widest line, in design units.</summary>
    public float TextWidth
    {
        get { EnsureLayout(); return _layout.TextWidth; }
    }

    public float TextHeight
    {
        get { EnsureLayout(); return _layout.TextHeight; }
    }

    public int LineCount
    {
        get { EnsureLayout(); return _layout.Lines.Count; }
    }

    public int LinkCount
    {
        get { EnsureLayout(); return _links.Count; }
    }

    /// <summary>The font the text is drawn with (after fallbacks); null when no font is registered.</summary>
    public UiFont? ResolvedFont
    {
        get { EnsureLayout(); return _layout.Font; }
    }

    /// <summary>A link of the text was clicked; <see cref="UiEventContext.Data"/> is the link's data.</summary>
    public event Action<UiEventContext>? LinkClicked;

    public string GetLinkData(int index)
    {
        EnsureLayout();
        return _links[index];
    }

    /// <summary>The characters of line <paramref name="index"/>, without markup.</summary>
    public string GetLineText(int index)
    {
        EnsureLayout();
        var line = _layout.Lines[index];
        var builder = new System.Text.StringBuilder();
        for (var i = line.Start; i < line.Start + line.Count; i++)
            builder.Append(new System.Text.Rune(_layout.Glyphs[i].Codepoint).ToString());
        return builder.ToString();
    }

    /// <summary>The link under <paramref name="local"/> (this field's space), or -1.</summary>
    public int LinkAt(Vector2 local)
    {
        EnsureLayout();
        if (_links.Count == 0)
            return -1;
        var top = VerticalOffset();
        foreach (var glyph in _layout.Glyphs)
        {
            if (glyph.Link < 0)
                continue;
            var line = _layout.Lines[glyph.Line];
            var left = line.OffsetX + glyph.X;
            var lineTop = top + line.Y;
            if (local.X >= left && local.X < left + glyph.Advance && local.Y >= lineTop && local.Y < lineTop + _layout.LineHeight)
                return glyph.Link;
        }
        return -1;
    }

    internal override UiElement? HitTest(Vector2 local)
    {
        if (Touchable && Contains(local))
            return this;
        return LinkAt(local) >= 0 ? this : null;
    }

    internal void RaiseLinkClicked(UiEventContext context)
    {
        var handlers = LinkClicked;
        if (handlers == null)
            return;
        context.Sender = this;
        try
        {
            handlers(context);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Sets the text a package gave, which a translation may replace later.</summary>
    internal void SetPackageText(string text)
    {
        _textSetByCode = false;
        SetText(text);
    }

    internal override void ApplyTranslation(string? translated)
    {
        if (!_textSetByCode)
            SetText(translated ?? PackageText);
    }

    /// <summary>The text the package gave, shown when the branch has no translation.</summary>
    internal string PackageText { get; set; } = "";

    internal override void Render(in UiDrawState state, UiPainter painter)
    {
        EnsureLayout();
        var glyphs = _layout.Glyphs;
        if (glyphs.Count == 0)
            return;
        var font = _layout.Font;
        var m = state.Matrix;
        var scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var top = VerticalOffset();
        if (font == null)
        {
            RenderWithoutFont(state, scale, top);
            return;
        }

        var pixelSize = Math.Clamp((int)MathF.Round(_fontSize * scale), 4, UiGlyphAtlas.MaxPixelSize);
        var atlas = UiFonts.Atlas;
        if (_rastersLayoutVersion != _layoutVersion || _rastersPixelSize != pixelSize || _rastersGeneration != atlas.Generation)
            ResolveRasters(pixelSize);
        var texture = atlas.Bind();
        if (!texture.IsValid)
            return;
        // Pixels of the rasterised glyphs per design unit of this field.
        var density = pixelSize / _fontSize;
        var outline = OutlineWidth;
        if (outline > 0)
        {
            var outlineColor = OutlineColor;
            var steps = UiRoot.Current is { EnhancedTextOutline: true } ? 8 : 4;
            for (var step = 0; step < steps; step++)
            {
                var angle = step * (MathF.PI * 2 / steps);
                var dx = MathF.Round(MathF.Cos(angle) * 1000) / 1000 * outline;
                var dy = MathF.Round(MathF.Sin(angle) * 1000) / 1000 * outline;
                DrawGlyphs(state, painter, texture, density, top, dx, dy, outlineColor, useGlyphColor: false);
            }
        }
        DrawGlyphs(state, painter, texture, density, top, 0, 0, default, useGlyphColor: true);
    }

    private void DrawGlyphs(in UiDrawState state, UiPainter painter, TextureHandle texture, float density, float top, float dx, float dy, Color32 color, bool useGlyphColor)
    {
        var glyphs = _layout.Glyphs;
        var lines = _layout.Lines;
        var baseline = _layout.Baseline;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var raster = _rasters[i];
            if (raster.IsEmpty)
                continue;
            var glyph = glyphs[i];
            var line = lines[glyph.Line];
            var x = line.OffsetX + glyph.X + raster.Left / density + dx;
            var y = top + line.Y + baseline + raster.Top / density + dy;
            painter.Texture(texture, new RectangleF(raster.X, raster.Y, raster.Width, raster.Height), state,
                x, y, raster.Width / density, raster.Height / density, useGlyphColor ? glyph.Color : color, snap: true);
        }
    }

    /// <summary>Without any font the engine's built-in font draws the lines, unturned.</summary>
    private void RenderWithoutFont(in UiDrawState state, float scale, float top)
    {
        var size = Math.Max(1, (int)MathF.Round(_fontSize * scale));
        // The lines' texts are made once per layout, not once per frame.
        if (_fallbackLinesVersion != _layoutVersion)
        {
            _fallbackLines.Clear();
            for (var i = 0; i < _layout.Lines.Count; i++)
                _fallbackLines.Add(_layout.Lines[i].Count == 0 ? string.Empty : GetLineText(i));
            _fallbackLinesVersion = _layoutVersion;
        }
        for (var i = 0; i < _layout.Lines.Count; i++)
        {
            var line = _layout.Lines[i];
            if (line.Count == 0)
                continue;
            var origin = Vector2.Transform(new Vector2(line.OffsetX, top + line.Y), state.Matrix);
            Graphics.DrawText(_fallbackLines[i], (int)origin.X, (int)origin.Y, size, UiPainter.Tint(_color, state));
        }
    }

    /// <summary>Looks up each glyph of the layout in the atlas at <paramref name="pixelSize"/>, rasterising the missing ones together.</summary>
    private void ResolveRasters(int pixelSize)
    {
        var glyphs = _layout.Glyphs;
        if (_rasters.Length < glyphs.Count)
            _rasters = new UiGlyph[glyphs.Count];
        var atlas = UiFonts.Atlas;
        _missing.Clear();
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < glyphs.Count; i++)
            {
                var glyph = glyphs[i];
                _rasters[i] = default;
                if (glyph.IsSpace || glyph.Font == null || glyph.Codepoint < 0x20)
                    continue;
                if (atlas.TryGet(glyph.Font, pixelSize, glyph.Codepoint, out var raster))
                    _rasters[i] = raster;
                else if (pass == 0)
                    _missing.Add((glyph.Font, glyph.Codepoint));
            }
            if (_missing.Count == 0)
                break;
            var generation = atlas.Generation;
            while (_missing.Count > 0)
            {
                var font = _missing[0].Font;
                _batch.Clear();
                for (var i = _missing.Count - 1; i >= 0; i--)
                {
                    if (_missing[i].Font != font)
                        continue;
                    if (!_batch.Contains(_missing[i].Codepoint))
                        _batch.Add(_missing[i].Codepoint);
                    _missing.RemoveAt(i);
                }
                atlas.Rasterize(font, pixelSize, _batch);
            }
            // An atlas that started over while rasterising leaves some glyphs out for this frame.
            if (atlas.Generation != generation)
                break;
        }
        _rastersLayoutVersion = _layoutVersion;
        _rastersPixelSize = pixelSize;
        _rastersGeneration = atlas.Generation;
    }

    private float VerticalOffset()
    {
        var free = Height - _layout.TextHeight;
        return VerticalAlign switch
        {
            UiVerticalAlign.Middle => free / 2,
            UiVerticalAlign.Bottom => free,
            _ => 0,
        };
    }

    private void SetText(string? text)
    {
        text ??= "";
        if (text == _text)
            return;
        _text = text;
        _layoutDirty = true;
    }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        if (Width != _layoutWidth && _autoSize != UiAutoSize.Both)
            _layoutDirty = true;
    }

    private void EnsureLayout()
    {
        RefreshTranslation();
        if (!_layoutDirty && _layoutFontsVersion == UiFonts.Version)
            return;
        _layoutDirty = false;
        _layoutFontsVersion = UiFonts.Version;
        UiTextMarkup.Parse(_text, _color, _chars, _links, _colorStack);
        var font = Package?.ResolveFont(_fontName) ?? UiFonts.Resolve(_fontName);
        // A field without a width (made in code and never sized) does not wrap every character onto its own line.
        var wraps = _autoSize != UiAutoSize.Both && !_singleLine && Width > 0;
        var box = _autoSize == UiAutoSize.Both ? float.PositiveInfinity : Width;
        _layoutWidth = Width;
        _layout.Build(_chars, font, _fontSize, wraps ? Width : float.PositiveInfinity, box, _align, _lineSpacing);
        _layoutVersion++;
        if (_autoSize == UiAutoSize.Both)
            SetSizeQuietly(_layout.TextWidth, _layout.TextHeight);
        else if (_autoSize == UiAutoSize.Height)
            SetSizeQuietly(Width, _layout.TextHeight);
    }

    /// <summary>Takes the text's size without laying out again for it.</summary>
    private void SetSizeQuietly(float width, float height)
    {
        SetSize(width, height);
        _layoutWidth = Width;
        _layoutDirty = false;
    }
}
