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
    }

    /// <summary>Drops every rasterised glyph (texts rasterise again what they show); registrations stay.</summary>
    public static void ClearCache()
    {
        Atlas.Clear();
        Version++;
    }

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
