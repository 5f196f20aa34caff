/*
 * Walks a Lua source once, left to right, choosing the kind of token by the character at the
 * current index. Each branch moves the index past what it read, and the helpers return the index
 * where reading goes on. They share the line count by reference, so a token carries the line it
 * starts on even after strings and comments that span lines. ScriptNames.Find compares
 * neighbouring tokens by position, which works because comments and white space leave nothing in
 * the list.
 */
using System.Globalization;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// Splits Lua source into tokens, leaving out comments and white space: enough of the language to find
/// calls and their literal arguments. Text that is not Lua ends the list early instead of failing.
/// </summary>
public static class LuaTokens
{
    /// <summary>
    /// The first match wins, so a symbol must stand before any that is its prefix: with ".." first,
    /// three dots would split into ".." and ".". Symbols of one character need no entry.
    /// </summary>
    private static readonly string[] LongSymbols = ["...", "..", "==", "~=", "<=", ">=", "::", "<<", ">>", "//"];

    public static List<LuaToken> Read(string source)
    {
        var tokens = new List<LuaToken>();
        var line = 1;
        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            // Tested before white space, which would also accept a newline and lose the count.
            if (c == '\n')
            {
                line++;
                i++;
                continue;
            }
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '-' && At(source, i + 1) == '-')
            {
                i += 2;
                // A long bracket right after the dashes makes a block comment: "--[==[" gives
                // level 2 and ends at "]==]". Otherwise the comment runs to the newline, which is
                // left for the loop to count.
                var level = LongBracketLevel(source, i);
                if (level >= 0)
                    i = SkipLong(source, i, level, ref line, null);
                else
                    while (i < source.Length && source[i] != '\n')
                        i++;
                continue;
            }
            var start = line;
            if (c == '[' && LongBracketLevel(source, i) is var open and >= 0)
            {
                var text = new StringBuilder();
                i = SkipLong(source, i, open, ref line, text);
                tokens.Add(new LuaToken(LuaTokenKind.String, text.ToString(), start));
                continue;
            }
            if (c is '"' or '\'')
            {
                var text = new StringBuilder();
                i = ReadShortString(source, i, ref line, text);
                if (i < 0)
                    break;
                tokens.Add(new LuaToken(LuaTokenKind.String, text.ToString(), start));
                continue;
            }
            if (char.IsAsciiLetter(c) || c == '_')
            {
                var end = i + 1;
                while (end < source.Length && (char.IsAsciiLetterOrDigit(source[end]) || source[end] == '_'))
                    end++;
                tokens.Add(new LuaToken(LuaTokenKind.Name, source[i..end], start));
                i = end;
                continue;
            }
            if (char.IsAsciiDigit(c) || (c == '.' && char.IsAsciiDigit(At(source, i + 1))))
            {
                var end = i + 1;
                // A sign belongs to the number only right after an exponent letter: "1e-5" is one
                // token, while "3-x" stops at the "-".
                while (end < source.Length && (char.IsAsciiLetterOrDigit(source[end]) || source[end] == '.'
                    || (source[end] is '+' or '-' && source[end - 1] is 'e' or 'E' or 'p' or 'P')))
                    end++;
                tokens.Add(new LuaToken(LuaTokenKind.Number, source[i..end], start));
                i = end;
                continue;
            }
            // A character that starts no long symbol becomes a token by itself, so the index
            // always advances and unknown text cannot stall the loop.
            var symbol = LongSymbols.FirstOrDefault(s => string.CompareOrdinal(source, i, s, 0, s.Length) == 0) ?? c.ToString();
            tokens.Add(new LuaToken(LuaTokenKind.Symbol, symbol, start));
            i += symbol.Length;
        }
        return tokens;
    }

    /// <summary>
    /// Past the end this gives '\0', which equals none of the characters looked for, so callers can
    /// look ahead without a bounds check.
    /// </summary>
    private static char At(string source, int index) => index < source.Length ? source[index] : '\0';

    // The level of a long bracket "[", "=" × level, "[" at index; -1 when there is none.
    private static int LongBracketLevel(string source, int index)
    {
        if (At(source, index) != '[')
            return -1;
        var level = 0;
        while (At(source, index + 1 + level) == '=')
            level++;
        // "[==[" has two "=" and then a "[", so it gives 2; "[[" gives 0 and "[=x" gives -1.
        return At(source, index + 1 + level) == '[' ? level : -1;
    }

    // Skips a long bracket of that level opening at index, keeping its text; the index after it.
    private static int SkipLong(string source, int index, int level, ref int line, StringBuilder? text)
    {
        var close = "]" + new string('=', level) + "]";
        var bodyStart = index + level + 2;
        // Lua leaves a newline right after the opening bracket out of the string, but it still
        // counts as a line.
        if (At(source, bodyStart) == '\n')
        {
            line++;
            bodyStart++;
        }
        var end = source.IndexOf(close, bodyStart, StringComparison.Ordinal);
        // Without a closing bracket the body is the rest of the source, and the Min below keeps
        // the result from passing its end.
        if (end < 0)
            end = source.Length;
        var body = source[bodyStart..end];
        text?.Append(body);
        line += body.Count(static ch => ch == '\n');
        return Math.Min(source.Length, end + close.Length);
    }

    // Reads a quoted string at index into text; the index after it, or -1 when it does not end on its line.
    private static int ReadShortString(string source, int index, ref int line, StringBuilder text)
    {
        var quote = source[index];
        var i = index + 1;
        while (i < source.Length)
        {
            var c = source[i];
            if (c == quote)
                return i + 1;
            if (c == '\n')
                return -1;
            if (c != '\\')
            {
                text.Append(c);
                i++;
                continue;
            }
            var e = At(source, i + 1);
            i += 2;
            switch (e)
            {
                case 'n': text.Append('\n'); break;
                case 't': text.Append('\t'); break;
                case 'r': text.Append('\r'); break;
                case 'a': text.Append('\a'); break;
                case 'b': text.Append('\b'); break;
                case 'f': text.Append('\f'); break;
                case 'v': text.Append('\v'); break;
                case '\n': text.Append('\n'); line++; break;
                case 'x':
                    // Takes two hex digits: "\x41" gives "A". When they do not parse, nothing is
                    // added and the characters after the x are read as plain text.
                    if (i + 2 <= source.Length && int.TryParse(source.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
                    {
                        text.Append((char)hex);
                        i += 2;
                    }
                    break;
                case 'z':
                    while (i < source.Length && char.IsWhiteSpace(source[i]))
                    {
                        if (source[i] == '\n')
                            line++;
                        i++;
                    }
                    break;
                default:
                    if (char.IsAsciiDigit(e))
                    {
                        // The index already stands after the first digit, so the number starts at
                        // i - 1 and takes at most three digits: "\0651" gives "A" and then a plain
                        // "1".
                        var end = i - 1;
                        while (end < source.Length && end < i + 2 && char.IsAsciiDigit(source[end]))
                            end++;
                        text.Append((char)int.Parse(source.AsSpan(i - 1, end - i + 1), CultureInfo.InvariantCulture));
                        i = end;
                    }
                    else
                    {
                        text.Append(e);
                    }
                    break;
            }
        }
        return -1;
    }
}
