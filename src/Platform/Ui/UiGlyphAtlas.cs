using System.Runtime.InteropServices;
using Platform.Engine;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Ui;

/// <summary>
/// One texture holding every character drawn so far, of every font and pixel size. Characters are
/// rasterised on first use (the graphics library's TrueType rasteriser, on the CPU) and packed in
/// shelves; when the atlas is full it doubles its height, keeping every glyph where it is, up to
/// <see cref="MaxHeight"/>; past that it starts empty again (<see cref="Generation"/> changes) and
/// texts rasterise what they show anew. The CPU copy is the truth; the texture is brought up to date
/// before it is drawn, and made anew for a new window. Main thread only.
/// </summary>
internal sealed class UiGlyphAtlas
{
    public const int Width = 1024;
    public const int InitialHeight = 256;
    public const int MaxHeight = 4096;

    /// <summary>Largest pixel size rasterised; bigger text is drawn scaled up from it.</summary>
    public const int MaxPixelSize = 256;

    private const int Padding = 1;

    private readonly Dictionary<long, UiGlyph> _glyphs = new();
    private readonly UiGlyphStyler _styler = new();
    private byte[] _alpha = new byte[Width * InitialHeight];
    private byte[] _upload = Array.Empty<byte>();
    private int _height = InitialHeight;
    private int _shelfY;
    private int _shelfHeight;
    private int _cursorX;
    private int _dirtyTop = int.MaxValue;
    private int _dirtyBottom;
    private TextureHandle _texture;
    private IGraphicsBackend? _textureBackend;
    private int _textureHeight;
    // Textures replaced by a larger one, with the frame they were replaced in; freed in a later frame.
    private readonly List<(TextureHandle Texture, int Frame)> _retired = new();
    // Fonts with glyphs in the atlas, and those whose laid-out coordinates went stale since the last notice.
    private readonly HashSet<UiFont> _fonts = new();
    private readonly List<UiFont> _rebuiltFonts = new();

    public int Height => _height;

    public int GlyphCount => _glyphs.Count;

    /// <summary>Changes whenever the atlas is emptied; glyphs looked up before are then stale.</summary>
    public int Generation { get; private set; }

    public bool TryGet(UiFont font, int pixelSize, int codepoint, out UiGlyph glyph, FontStyle synthetic = FontStyle.Normal) =>
        _glyphs.TryGetValue(Key(font, pixelSize, codepoint, synthetic), out glyph);

    /// <summary>
    /// Rasterises the characters of <paramref name="codepoints"/> that are not in the atlas yet, made bold
    /// and/or slanted by <paramref name="synthetic"/> (see <see cref="UiGlyphStyler"/>) for a style the font has no face for.
    /// </summary>
    public unsafe void Rasterize(UiFont font, int pixelSize, List<int> codepoints, FontStyle synthetic = FontStyle.Normal)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        for (var i = codepoints.Count - 1; i >= 0; i--)
        {
            if (_glyphs.ContainsKey(Key(font, pixelSize, codepoints[i], synthetic)))
                codepoints.RemoveAt(i);
        }
        if (codepoints.Count == 0)
            return;
        try
        {
            RasterizeMissing(font, pixelSize, codepoints, synthetic);
        }
        finally
        {
            NotifyRebuilt();
        }
    }

    /// <summary>Raises the font registry's rebuild notice for the fonts whose glyph coordinates changed since the last notice.</summary>
    public void NotifyRebuilt()
    {
        if (_rebuiltFonts.Count == 0)
            return;
        var fonts = _rebuiltFonts.ToArray();
        _rebuiltFonts.Clear();
        UiFonts.RaiseAtlasRebuilt(fonts);
    }

    private unsafe void RasterizeMissing(UiFont font, int pixelSize, List<int> codepoints, FontStyle synthetic)
    {
        _fonts.Add(font);
        UiNative.Quiet();
        var data = font.Data;
        var list = CollectionsMarshal.AsSpan(codepoints);
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = list)
            glyphs = Raylib.LoadFontData(file, data.Length, pixelSize, wanted, list.Length, FontType.Default);
        try
        {
            // The rasteriser puts the top of each image this far below the line top: the ascender, truncated.
            var ascent = (int)(font.Ascender * ((float)pixelSize / font.UnitsPerPixelHeight));
            for (var i = 0; i < list.Length; i++)
            {
                var key = Key(font, pixelSize, list[i], synthetic);
                if (glyphs == null)
                {
                    _glyphs[key] = default;
                    continue;
                }
                var info = glyphs[i];
                var image = info.Image;
                if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedGrayscale)
                {
                    _glyphs[key] = default;
                    continue;
                }
                var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
                var (width, height, left, top) = (image.Width, image.Height, info.OffsetX, info.OffsetY - ascent);
                if (synthetic != FontStyle.Normal)
                    source = _styler.Apply(source, ref width, height, ref left, top, pixelSize, synthetic);
                if (!TryPack(width, height, out var x, out var y))
                {
                    Clear();
                    EngineLog.Info("The glyph atlas was full and starts empty again");
                    if (!TryPack(width, height, out x, out y))
                    {
                        _glyphs[key] = default;
                        continue;
                    }
                }
                for (var row = 0; row < height; row++)
                    source.Slice(row * width, width).CopyTo(_alpha.AsSpan((y + row) * Width + x, width));
                _dirtyTop = Math.Min(_dirtyTop, y);
                _dirtyBottom = Math.Max(_dirtyBottom, y + height);
                _glyphs[key] = new UiGlyph(x, y, width, height, left, top);
            }
        }
        finally
        {
            if (glyphs != null)
                Raylib.UnloadFontData(glyphs, list.Length);
        }
    }

    /// <summary>The atlas texture in the current backend, brought up to date; none while the engine is stopped.</summary>
    public TextureHandle Bind()
    {
        var backend = Graphics.CurrentBackend;
        if (backend == null)
            return TextureHandle.None;
        for (var i = _retired.Count - 1; i >= 0; i--)
        {
            if (_retired[i].Frame == GameTime.FrameCount && _textureBackend == backend)
                continue;
            if (_textureBackend == backend)
                backend.DestroyTexture(_retired[i].Texture);
            _retired.RemoveAt(i);
        }
        if (_textureBackend != backend || !_texture.IsValid || _textureHeight != _height)
        {
            // Draws of this frame may still use the smaller texture: it goes in a later frame.
            if (_textureBackend == backend && _texture.IsValid)
                _retired.Add((_texture, GameTime.FrameCount));
            else
                _retired.Clear();
            _texture = backend.CreateTexture(Width, _height, Expand(0, _height), smooth: true);
            _textureBackend = backend;
            _textureHeight = _height;
            _dirtyTop = int.MaxValue;
            _dirtyBottom = 0;
            return _texture;
        }
        if (_dirtyBottom > _dirtyTop)
        {
            backend.UpdateTexture(_texture, 0, _dirtyTop, Width, _dirtyBottom - _dirtyTop, Expand(_dirtyTop, _dirtyBottom));
            _dirtyTop = int.MaxValue;
            _dirtyBottom = 0;
        }
        return _texture;
    }

    /// <summary>Forgets every glyph; the texture keeps its size and is rewritten as glyphs come back.</summary>
    public void Clear()
    {
        NoteRebuilt();
        _fonts.Clear();
        _glyphs.Clear();
        Array.Clear(_alpha);
        _shelfY = 0;
        _shelfHeight = 0;
        _cursorX = 0;
        _dirtyTop = 0;
        _dirtyBottom = _height;
        Generation++;
    }

    private bool TryPack(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width + Padding > Width)
            return false;
        if (_cursorX + width + Padding > Width)
        {
            _shelfY += _shelfHeight + Padding;
            _cursorX = 0;
            _shelfHeight = 0;
        }
        while (_shelfY + height + Padding > _height)
        {
            if (_height >= MaxHeight)
                return false;
            Grow();
        }
        x = _cursorX;
        y = _shelfY;
        _cursorX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    private void NoteRebuilt()
    {
        foreach (var font in _fonts)
        {
            if (!_rebuiltFonts.Contains(font))
                _rebuiltFonts.Add(font);
        }
    }

    private void Grow()
    {
        NoteRebuilt();
        var grown = new byte[Width * _height * 2];
        _alpha.CopyTo(grown, 0);
        _alpha = grown;
        _height *= 2;
    }

    /// <summary>Rows [top, bottom) as white pixels whose alpha is the coverage.</summary>
    private ReadOnlySpan<byte> Expand(int top, int bottom)
    {
        var pixels = (bottom - top) * Width;
        if (_upload.Length < pixels * 4)
            _upload = new byte[Math.Max(pixels * 4, _upload.Length * 2)];
        var source = _alpha.AsSpan(top * Width, pixels);
        var target = _upload.AsSpan(0, pixels * 4);
        for (var i = 0; i < pixels; i++)
        {
            var o = i * 4;
            target[o] = 255;
            target[o + 1] = 255;
            target[o + 2] = 255;
            target[o + 3] = source[i];
        }
        return target;
    }

    private static long Key(UiFont font, int pixelSize, int codepoint, FontStyle synthetic) =>
        ((long)font.Id << 34) | ((long)((int)synthetic & 3) << 32) | ((long)(pixelSize & 0x7FF) << 21) | (uint)(codepoint & 0x1FFFFF);
}
