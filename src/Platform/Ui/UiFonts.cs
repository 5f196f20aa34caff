namespace Platform.Ui;

/// <summary>
/// The UI's font registry: fonts under aliases, a default font name, and the glyph atlas they share.
/// A text field names a font by alias (or by the font's own name); a name that is not registered
/// falls back to the default font, then to the first registered font. A character the chosen font
/// lacks is taken from the default font, then from the other registered fonts in registration order.
/// Main thread only.
/// </summary>
public static class UiFonts
{
    private static readonly List<(string Alias, UiFont Font)> _registered = new();
    private static string _defaultFontName = "";

    /// <summary>Alias (or font name) used by text fields that name no font, or one that is not registered.</summary>
    public static string DefaultFontName
    {
        get => _defaultFontName;
        set
        {
            value ??= "";
            if (value == _defaultFontName)
                return;
            _defaultFontName = value;
            Version++;
        }
    }

    public static int Count => _registered.Count;

    /// <summary>A package font arrived: texts that fell back while it was loading lay out again.</summary>
    internal static void NoteLoaded() => Version++;

    /// <summary>Changes whenever the registry changes; laid-out texts compare it to know they must lay out again.</summary>
    internal static int Version { get; private set; }

    internal static UiGlyphAtlas Atlas { get; } = new();

    /// <summary>
    /// The glyph atlas as a texture materials can hold: the same object for the whole run, even when the
    /// atlas grows and the GPU texture behind it is replaced.
    /// </summary>
    public static Rendering.Texture AtlasTexture => Rendering.GlyphAtlasTexture.Instance;

    /// <summary>Height of the glyph atlas in pixels (texture coordinates of laid-out glyphs depend on it).</summary>
    public static int AtlasHeight => Atlas.Height;

    /// <summary>
    /// Raised for every font with glyphs in the atlas after the atlas grew or was emptied: texture
    /// coordinates laid out before are stale and texts of that font lay out again.
    /// </summary>
    public static event Action<UiFont>? AtlasRebuilt;

    internal static void RaiseAtlasRebuilt(IEnumerable<UiFont> fonts)
    {
        var handlers = AtlasRebuilt;
        if (handlers == null)
            return;
        foreach (var font in fonts)
            handlers(font);
    }

    /// <summary>Registers <paramref name="font"/> under <paramref name="alias"/>, replacing what the alias named.</summary>
    public static void Register(UiFont font, string alias)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentException.ThrowIfNullOrEmpty(alias);
        for (var i = 0; i < _registered.Count; i++)
        {
            if (_registered[i].Alias == alias)
            {
                _registered[i] = (alias, font);
                Version++;
                return;
            }
        }
        _registered.Add((alias, font));
        Version++;
    }

    public static bool Unregister(string alias)
    {
        for (var i = 0; i < _registered.Count; i++)
        {
            if (_registered[i].Alias == alias)
            {
                _registered.RemoveAt(i);
                Version++;
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes every registration and the glyphs rasterised for them.</summary>
    public static void Clear()
    {
        _registered.Clear();
        Atlas.Clear();
        Version++;
        Atlas.NotifyRebuilt();
    }

    /// <summary>Drops every rasterised glyph (texts rasterise again what they show); registrations stay.</summary>
    public static void ClearCache()
    {
        Atlas.Clear();
        Version++;
        Atlas.NotifyRebuilt();
    }

    /// <summary>Free fonts on the machine that stand in for the built-in font when no package font is registered.</summary>
    internal static readonly string[] BuiltinFontFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    /// <summary>
    /// The engine's built-in font <paramref name="name"/> (for example "Arial.ttf"): a font registered under
    /// that name, else the registry's default font, else a free system font (DejaVu Sans) loaded once and
    /// registered under the name, with the bold, italic and bold italic files of its family beside it as
    /// its style faces. Null when none of them exists.
    /// </summary>
    public static UiFont? GetBuiltinFont(string name)
    {
        var found = Find(name) ?? Resolve(null);
        if (found != null)
            return found;
        foreach (var path in BuiltinFontFiles)
        {
            if (File.Exists(path) && UiFont.TryLoadFile(Path.GetFileNameWithoutExtension(path), path, out var font, out _))
            {
                LoadStyleFaces(font, path);
                Register(font, name);
                return font;
            }
        }
        return null;
    }

    /// <summary>
    /// Gives a font loaded from <paramref name="path"/> the style faces found beside it by the family's file
    /// names ("Family-Bold", "-Italic" or "-Oblique", "-BoldItalic" or "-BoldOblique"; a "-Regular" suffix is
    /// the family's name).
    /// </summary>
    internal static void LoadStyleFaces(UiFont font, string path)
    {
        var folder = Path.GetDirectoryName(path) ?? ".";
        var family = Path.GetFileNameWithoutExtension(path);
        if (family.EndsWith("-Regular", StringComparison.Ordinal))
            family = family[..^"-Regular".Length];
        var extension = Path.GetExtension(path);
        foreach (var (style, suffixes) in StyleSuffixes)
        {
            foreach (var suffix in suffixes)
            {
                var file = Path.Combine(folder, family + suffix + extension);
                if (File.Exists(file) && UiFont.TryLoadFile(family + suffix, file, out var face, out _))
                {
                    font.SetStyleFace(style, face);
                    break;
                }
            }
        }
    }

    private static readonly (FontStyle Style, string[] Suffixes)[] StyleSuffixes =
    [
        (FontStyle.Bold, ["-Bold"]),
        (FontStyle.Italic, ["-Italic", "-Oblique"]),
        (FontStyle.BoldAndItalic, ["-BoldItalic", "-BoldOblique"]),
    ];

    /// <summary>The font registered under <paramref name="name"/> as an alias, else one whose own name it is; null when neither.</summary>
    public static UiFont? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        foreach (var (alias, font) in _registered)
        {
            if (alias == name)
                return font;
        }
        foreach (var (_, font) in _registered)
        {
            if (font.Name == name)
                return font;
        }
        return null;
    }

    /// <summary>The font a text naming <paramref name="name"/> uses: that font, else the default, else the first registered; null when none is.</summary>
    public static UiFont? Resolve(string? name) =>
        Find(name) ?? Find(_defaultFontName) ?? (_registered.Count > 0 ? _registered[0].Font : null);

    /// <summary>The font that draws <paramref name="codepoint"/> for text in <paramref name="primary"/>.</summary>
    internal static UiFont FontFor(UiFont primary, int codepoint)
    {
        if (codepoint < 0x20 || primary.HasGlyph(codepoint))
            return primary;
        var fallback = Find(_defaultFontName);
        if (fallback != null && fallback != primary && fallback.HasGlyph(codepoint))
            return fallback;
        foreach (var (_, font) in _registered)
        {
            if (font != primary && font.HasGlyph(codepoint))
                return font;
        }
        return primary;
    }
}
