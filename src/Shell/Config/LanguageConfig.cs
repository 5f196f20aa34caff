namespace Assets.Script.Config;

/// <summary>A row of the language table, one per language id (10 English, 40 Simplified Chinese).</summary>
public sealed class LanguageConfig
{
    public int Id;

    /// <summary>Becomes the language short name: the suffix of the per-language tables and the UI package branch.</summary>
    public string ShortName = string.Empty;

    public string FullName = string.Empty;

    public string NormalFont = string.Empty;

    public string BoldFont = string.Empty;

    /// <summary>Further fonts: alias → font name.</summary>
    public Dictionary<string, string> ExtendFont = new();

    public int Visible;

    public string TmpFont = string.Empty;
}
