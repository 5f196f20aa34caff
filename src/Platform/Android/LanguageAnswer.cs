using System.Text.Json;

namespace Platform.Android;

/// <summary>
/// Builds the SDK adapter's language answer from the POSIX locale variables: LC_ALL, then LC_MESSAGES,
/// then LANG, the first one set wins. "zh_CN.UTF-8" gives {"language":"zh","region":"CN","script":""};
/// the modifiers "@latin" and "@cyrillic" give the scripts "Latn" and "Cyrl". An unset, "C" or "POSIX"
/// locale, or one that does not read as language[_REGION][.codeset][@modifier], gives the empty text.
/// </summary>
internal static class LanguageAnswer
{
    private static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    public static string FromEnvironment(Func<string, string?> readVariable)
    {
        foreach (var name in Variables)
        {
            var value = readVariable(name);
            if (!string.IsNullOrEmpty(value))
                return FromLocale(value);
        }
        return string.Empty;
    }

    public static string FromLocale(string locale)
    {
        var rest = locale.AsSpan();
        var script = string.Empty;
        var at = rest.IndexOf('@');
        if (at >= 0)
        {
            script = rest[(at + 1)..] switch
            {
                "latin" => "Latn",
                "cyrillic" => "Cyrl",
                _ => string.Empty,
            };
            rest = rest[..at];
        }
        var dot = rest.IndexOf('.');
        if (dot >= 0)
            rest = rest[..dot];
        if (rest is "C" or "POSIX")
            return string.Empty;

        var underscore = rest.IndexOf('_');
        var language = underscore >= 0 ? rest[..underscore] : rest;
        var region = underscore >= 0 ? rest[(underscore + 1)..] : ReadOnlySpan<char>.Empty;
        if (!IsLanguage(language) || (underscore >= 0 && !IsRegion(region)))
            return string.Empty;

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("language", language);
            writer.WriteString("region", region);
            writer.WriteString("script", script);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // Two or three lower-case letters (ISO 639).
    private static bool IsLanguage(ReadOnlySpan<char> text)
    {
        if (text.Length is < 2 or > 3)
            return false;
        foreach (var c in text)
            if (c is < 'a' or > 'z')
                return false;
        return true;
    }

    // Two upper-case letters (ISO 3166) or three digits (UN M.49).
    private static bool IsRegion(ReadOnlySpan<char> text)
    {
        if (text.Length == 2)
            return text[0] is >= 'A' and <= 'Z' && text[1] is >= 'A' and <= 'Z';
        if (text.Length == 3)
            return char.IsAsciiDigit(text[0]) && char.IsAsciiDigit(text[1]) && char.IsAsciiDigit(text[2]);
        return false;
    }
}
