/*
 * Converts colours to and from text, with red in the first digit pair and alpha in the last, so
 * what Format writes TryParse reads back as the same colour.
 */
using System.Globalization;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>Colours written as text: "#rrggbb" or "#rrggbbaa", hexadecimal digits in either case.</summary>
public static class UiColors
{
    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        // Rejected text still leaves white in the out parameter.
        color = Color32.White;
        if (text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return false;
        // Six digits carry no alpha, so they move up one byte and become opaque: 0x102030 turns
        // into 0x102030FF.
        if (text.Length == 7)
            value = (value << 8) | 0xFF;
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    public static string Format(Color32 color) =>
        color.A == 255
            ? string.Create(CultureInfo.InvariantCulture, $"#{color.R:x2}{color.G:x2}{color.B:x2}")
            : string.Create(CultureInfo.InvariantCulture, $"#{color.R:x2}{color.G:x2}{color.B:x2}{color.A:x2}");
}
