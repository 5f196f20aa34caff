/*
 * Turns marked-up text into one styled character per code point, each carrying its color and the
 * index of its link, or -1 outside links. Parse walks the string once and asks TryTag for a
 * candidate at each '['; a candidate that does not fit the current state falls through and its
 * bracket is added as text. Collect reads characters already added back into a string, for links
 * whose text is their data. The caller supplies the lists, and Parse clears them first.
 */
using System.Text;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// Reads the markup of text fields: [color=#rrggbb]…[/color] (or #rrggbbaa; nests), [url=data]…[/url]
/// (a clickable link whose data is given) and [url]address[/url] (the text is the data). A bracket that
/// does not start one of these tags, or a closing tag with nothing open, is plain text.
/// </summary>
internal static class UiTextMarkup
{
    /// <summary>
    /// Counts both brackets, so a tag holds at most 510 characters between them.
    /// </summary>
    private const int MaxTagLength = 512;

    /// <summary>Appends the characters of <paramref name="text"/> to <paramref name="into"/> and the links' data to <paramref name="links"/>.</summary>
    public static void Parse(string text, Color32 color, List<UiStyledChar> into, List<string> links, List<Color32> colorStack)
    {
        into.Clear();
        links.Clear();
        colorStack.Clear();
        var current = color;
        var link = -1;
        var plainLink = false;
        var linkStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[' && TryTag(text, i, out var tag, out var next))
            {
                // An unreadable color falls through, so the tag shows as text and pushes nothing.
                if (tag.StartsWith("color=", StringComparison.Ordinal) && UiColors.TryParse(tag.AsSpan(6), out var tagColor))
                {
                    colorStack.Add(current);
                    current = tagColor;
                    i = next;
                    continue;
                }
                if (tag == "/color" && colorStack.Count > 0)
                {
                    current = colorStack[^1];
                    colorStack.RemoveAt(colorStack.Count - 1);
                    i = next;
                    continue;
                }
                // Links do not nest: while one is open, another opening tag is plain text.
                if (link < 0 && tag.StartsWith("url=", StringComparison.Ordinal) && tag.Length > 4)
                {
                    link = links.Count;
                    links.Add(tag[4..]);
                    plainLink = false;
                    i = next;
                    continue;
                }
                if (link < 0 && tag == "url")
                {
                    link = links.Count;
                    // Holds the link's index until its text is complete; the characters added
                    // meanwhile already refer to it.
                    links.Add("");
                    plainLink = true;
                    linkStart = into.Count;
                    i = next;
                    continue;
                }
                if (link >= 0 && tag == "/url")
                {
                    if (plainLink)
                        links[link] = Collect(into, linkStart);
                    link = -1;
                    i = next;
                    continue;
                }
            }
            // An unpaired surrogate becomes the replacement character and takes one char, so the
            // loop still advances.
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var consumed) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                consumed = 1;
            }
            into.Add(new UiStyledChar(rune.Value, current, link));
            i += consumed;
        }
        // An unclosed [url] runs to the end of the text and still gets its data.
        if (link >= 0 && plainLink)
            links[link] = Collect(into, linkStart);
    }

    private static bool TryTag(string text, int start, out string tag, out int next)
    {
        tag = "";
        next = start;
        var limit = Math.Min(text.Length, start + MaxTagLength);
        for (var j = start + 1; j < limit; j++)
        {
            // In "[[color=#ff0000]" the first bracket is text; the second gets its own try.
            if (text[j] == '[')
                return false;
            if (text[j] == ']')
            {
                tag = text.Substring(start + 1, j - start - 1);
                next = j + 1;
                return tag.Length > 0;
            }
        }
        return false;
    }

    private static string Collect(List<UiStyledChar> chars, int start)
    {
        var builder = new StringBuilder();
        // Code points here came from runes in Parse, so the Rune constructor, which throws on
        // surrogates, accepts them.
        for (var i = start; i < chars.Count; i++)
            builder.Append(new Rune(chars[i].Codepoint).ToString());
        return builder.ToString();
    }
}
