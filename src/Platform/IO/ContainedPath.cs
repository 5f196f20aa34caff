using System.Diagnostics.CodeAnalysis;

namespace Platform.IO;

/// <summary>
/// Joins a name that came from outside (a downloaded list, archive, manifest, table, server or script)
/// under a root folder so that the result can never leave it. Names are relative, "/" separated; a
/// backslash counts as a separator too, so a name means the same file on every system.
/// </summary>
public static class ContainedPath
{
    /// <summary>
    /// Joins <paramref name="relativeName"/> under <paramref name="root"/>. On refusal returns false with
    /// a short reason ("empty name", "control character", "absolute path", "colon", "empty segment",
    /// "current segment", "parent segment", "outside root") and no path.
    /// </summary>
    public static bool TryJoin(string root, string? relativeName,
        [NotNullWhen(true)] out string? path, [NotNullWhen(false)] out string? reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        path = null;
        reason = CheckName(relativeName);
        if (reason != null)
            return false;

        var rootFull = Path.GetFullPath(root);
        var prefix = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        var relative = relativeName!.Replace('\\', '/');
        if (Path.DirectorySeparatorChar != '/')
            relative = relative.Replace('/', Path.DirectorySeparatorChar);
        var joined = Path.GetFullPath(prefix + relative);

        // Defence in depth: whatever the checks above missed, the normalised result must lie strictly
        // below the root.
        if (joined.Length <= prefix.Length || !joined.StartsWith(prefix, StringComparison.Ordinal))
        {
            reason = "outside root";
            return false;
        }
        path = joined;
        return true;
    }

    /// <summary>As <see cref="TryJoin"/>, but a refused name is corrupt input.</summary>
    /// <exception cref="InvalidDataException">The name is refused; the message holds the reason.</exception>
    public static string Join(string root, string? relativeName)
    {
        if (TryJoin(root, relativeName, out var path, out var reason))
            return path;
        throw new InvalidDataException("Refused name \"" + Printable(relativeName) + "\": " + reason);
    }

    /// <summary>Null when the name is acceptable by itself, otherwise the reason it is refused.</summary>
    public static string? CheckName(string? relativeName)
    {
        if (string.IsNullOrEmpty(relativeName))
            return "empty name";
        foreach (var c in relativeName)
        {
            if (char.IsControl(c))
                return "control character";
        }
        var first = relativeName[0];
        if (first == '/' || first == '\\')
            return "absolute path";
        if (relativeName.Length >= 2 && relativeName[1] == ':' && char.IsAsciiLetter(first))
            return "absolute path";
        // A colon elsewhere names a drive or a data stream on some systems; no content name needs one.
        if (relativeName.Contains(':'))
            return "colon";

        var start = 0;
        while (start <= relativeName.Length)
        {
            var end = relativeName.AsSpan(start).IndexOfAny('/', '\\');
            var segment = end < 0 ? relativeName.AsSpan(start) : relativeName.AsSpan(start, end);
            if (segment.Length == 0)
                return "empty segment";
            if (segment is ".")
                return "current segment";
            if (segment is "..")
                return "parent segment";
            if (end < 0)
                break;
            start += end + 1;
        }
        return null;
    }

    private static string Printable(string? name)
    {
        if (name == null)
            return string.Empty;
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
                chars[i] = '?';
        }
        return new string(chars);
    }
}
