using System.Text;

namespace ContentBuilder;

/// <summary>
/// Composes configuration item text ("config.txt"): lines "key=value" ended by a line feed, a key given on
/// several lines being a list in line order. Keys and values are written as given, never trimmed.
/// </summary>
public static class ConfigItemsText
{
    /// <summary>
    /// The source's lines, except blank ones and those whose key one of <paramref name="assignments"/>
    /// names, followed by the assignments in order. Null with a reason for a line or assignment without
    /// "=", with an empty key, or with a line break inside.
    /// </summary>
    public static string? Compose(string? source, IReadOnlyList<string> assignments, out string? error)
    {
        ArgumentNullException.ThrowIfNull(assignments);
        error = null;
        var replaced = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assignment in assignments)
        {
            error = Check(assignment);
            if (error != null)
                return null;
            replaced.Add(assignment[..assignment.IndexOf('=')]);
        }
        var text = new StringBuilder();
        if (source != null)
        {
            foreach (var line in source.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n'))
            {
                if (string.IsNullOrWhiteSpace(line))
                    continue;
                error = Check(line);
                if (error != null)
                    return null;
                if (!replaced.Contains(line[..line.IndexOf('=')]))
                    text.Append(line).Append('\n');
            }
        }
        foreach (var assignment in assignments)
            text.Append(assignment).Append('\n');
        return text.ToString();
    }

    private static string? Check(string line)
    {
        if (line.AsSpan().IndexOfAny('\n', '\r') >= 0)
            return "a line break inside \"" + line.ReplaceLineEndings(" ") + "\"";
        var equals = line.IndexOf('=');
        if (equals < 0)
            return "\"" + line + "\" is not key=value";
        if (equals == 0)
            return "\"" + line + "\" has an empty key";
        return null;
    }
}
