namespace ContentBuilder;

/// <summary>
/// Finds the names a script gives the known calls (<see cref="ScriptCall.Known"/>): a string literal, or
/// a name bound once in the same script to a string literal ("local SPRITE = "hud"", "World.SCENE =
/// "arena""). Anything else (a concatenation, a parameter, a table field) is computed at run time and
/// comes back with a null name.
/// </summary>
public static class ScriptNames
{
    // Tokens after which a literal is still only part of a longer expression.
    private static readonly HashSet<string> Continuing = new(StringComparer.Ordinal)
    {
        "..", "(", "[", ":", ".", "==", "~=", "<", ">", "<=", ">=", "+", "-", "*", "/", "%", "^", "//", "or", "and",
    };

    public static List<ScriptName> Find(string source)
    {
        var tokens = LuaTokens.Read(source);
        var constants = Constants(tokens);
        var names = new List<ScriptName>();
        for (var i = 1; i < tokens.Count; i++)
        {
            if (!tokens[i].Is("(") || tokens[i - 1].Kind != LuaTokenKind.Name)
                continue;
            var callee = Callee(tokens, i - 1, out var start);
            if (start > 0 && tokens[start - 1].IsName("function"))
                continue;
            List<(int Start, int End)>? arguments = null;
            foreach (var call in ScriptCall.Known)
            {
                if (!call.Matches(callee))
                    continue;
                arguments ??= Arguments(tokens, i);
                if (call.Argument > arguments.Count || IsNil(tokens, arguments[call.Argument - 1]))
                    continue;
                var name = Value(tokens, arguments[call.Argument - 1], constants);
                string? package = null;
                if (call.PackageArgument > 0 && call.PackageArgument <= arguments.Count)
                    package = Value(tokens, arguments[call.PackageArgument - 1], constants);
                string? kind = null;
                if (call.KindArgument > 0 && call.KindArgument <= arguments.Count && !IsNil(tokens, arguments[call.KindArgument - 1]))
                    kind = Value(tokens, arguments[call.KindArgument - 1], constants);
                names.Add(new ScriptName(call, callee, name, tokens[i].Line, package, kind));
            }
        }
        return names;
    }

    // The called name ending at token end ("a.b:c"), with a leading "." or ":" when the receiver is an expression.
    private static string Callee(List<LuaToken> tokens, int end, out int start)
    {
        start = end;
        while (start >= 2 && (tokens[start - 1].Is(".") || tokens[start - 1].Is(":")) && tokens[start - 2].Kind == LuaTokenKind.Name)
            start -= 2;
        var text = string.Concat(tokens.Skip(start).Take(end - start + 1).Select(static t => t.Text));
        if (start >= 1 && (tokens[start - 1].Is(".") || tokens[start - 1].Is(":")))
            text = tokens[start - 1].Text + text;
        return text;
    }

    // The token ranges of the arguments of the call whose "(" is at open.
    private static List<(int Start, int End)> Arguments(List<LuaToken> tokens, int open)
    {
        var arguments = new List<(int, int)>();
        var depth = 0;
        var start = open + 1;
        for (var i = open + 1; i < tokens.Count; i++)
        {
            var token = tokens[i];
            if (token.Kind == LuaTokenKind.Symbol && token.Text is "(" or "{" or "[")
                depth++;
            else if (token.Kind == LuaTokenKind.Name && token.Text is "function" or "if" or "do" or "repeat")
                depth++;
            else if (token.Kind == LuaTokenKind.Name && token.Text is "end" or "until")
                depth--;
            else if (token.Kind == LuaTokenKind.Symbol && token.Text is ")" or "}" or "]")
            {
                if (depth == 0)
                {
                    if (i > start)
                        arguments.Add((start, i));
                    return arguments;
                }
                depth--;
            }
            else if (depth == 0 && token.Is(","))
            {
                arguments.Add((start, i));
                start = i + 1;
            }
        }
        return arguments;
    }

    private static bool IsNil(List<LuaToken> tokens, (int Start, int End) range) =>
        range.End - range.Start == 1 && tokens[range.Start].IsName("nil");

    // The literal an argument stands for, or null when it is computed.
    private static string? Value(List<LuaToken> tokens, (int Start, int End) range, Dictionary<string, string> constants)
    {
        if (range.End - range.Start == 1 && tokens[range.Start].Kind == LuaTokenKind.String)
            return tokens[range.Start].Text;
        var chain = Chain(tokens, range.Start, range.End);
        return chain != null && constants.TryGetValue(chain, out var value) ? value : null;
    }

    // The dotted name the tokens [start, end) spell ("World.SCENE"), or null when they are anything else.
    private static string? Chain(List<LuaToken> tokens, int start, int end)
    {
        if (end <= start || (end - start) % 2 == 0)
            return null;
        for (var i = start; i < end; i++)
        {
            var isName = (i - start) % 2 == 0;
            if (isName ? tokens[i].Kind != LuaTokenKind.Name : !tokens[i].Is("."))
                return null;
        }
        return string.Concat(tokens.Skip(start).Take(end - start).Select(static t => t.Text));
    }

    // Names (plain or dotted) assigned exactly once in the script, and to a string literal standing alone.
    private static Dictionary<string, string> Constants(List<LuaToken> tokens)
    {
        var assignments = new Dictionary<string, int>(StringComparer.Ordinal);
        var literals = new Dictionary<string, string>(StringComparer.Ordinal);
        var braces = 0;
        for (var i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Is("{"))
                braces++;
            else if (tokens[i].Is("}"))
                braces--;
            if (braces != 0 || !tokens[i].Is("="))
                continue;
            var targets = new List<string>();
            var end = i;
            while (true)
            {
                var start = end - 1;
                while (start >= 2 && tokens[start - 1].Is(".") && tokens[start - 2].Kind == LuaTokenKind.Name)
                    start -= 2;
                var chain = start >= 0 ? Chain(tokens, start, end) : null;
                if (chain == null)
                    break;
                targets.Insert(0, chain);
                if (start < 2 || !tokens[start - 1].Is(","))
                    break;
                end = start - 1;
            }
            for (var k = 0; k < targets.Count; k++)
            {
                assignments[targets[k]] = assignments.GetValueOrDefault(targets[k]) + 1;
                var at = i + 1 + 2 * k;
                if (at < tokens.Count && tokens[at].Kind == LuaTokenKind.String && (k == 0 || tokens[at - 1].Is(","))
                    && (at + 1 >= tokens.Count || !Continuing.Contains(tokens[at + 1].Text) || tokens[at + 1].Kind == LuaTokenKind.String))
                    literals[targets[k]] = tokens[at].Text;
            }
        }
        return literals.Where(pair => assignments[pair.Key] == 1).ToDictionary(StringComparer.Ordinal);
    }
}
