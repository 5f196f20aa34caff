using System.Diagnostics.CodeAnalysis;

namespace LocalServers;

/// <summary>
/// Maps a request path onto a file under a served folder. The path comes from the client, so it is
/// refused unless every segment is a plain name (no "..", ".", empty segment, backslash, colon or
/// control character) and the result lies strictly below the folder.
/// </summary>
internal static class ServedPath
{
    public static bool TryResolve(string root, string? requestPath, [NotNullWhen(true)] out string? file)
    {
        file = null;
        if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/' || requestPath.Length == 1)
            return false;
        var relative = requestPath[1..];
        foreach (var segment in relative.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or "..")
                return false;
            foreach (var c in segment)
            {
                if (char.IsControl(c) || c is '\\' or ':')
                    return false;
            }
        }
        var rootFull = Path.GetFullPath(root);
        var prefix = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        var joined = Path.GetFullPath(prefix + relative.Replace('/', Path.DirectorySeparatorChar));
        if (joined.Length <= prefix.Length || !joined.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        file = joined;
        return true;
    }
}
