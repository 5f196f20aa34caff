using Platform.IO;

namespace ContentBuilder;

/// <summary>
/// The files of one content version: every file below a root, named relative to it with "/" separators,
/// in ordinal order of those names. Names must be fit for a patch list: the contained-join rules hold and
/// no name carries a "," (the list format has no quoting).
/// </summary>
public static class ContentTree
{
    /// <summary>
    /// The files below <paramref name="root"/> (name, full path) whose names <paramref name="include"/>
    /// accepts (all when null); an empty list for a missing root; null with a reason when a name is unfit
    /// for a patch list.
    /// </summary>
    public static List<KeyValuePair<string, string>>? Scan(string root, Func<string, bool>? include, out string? error)
    {
        error = null;
        var full = Path.GetFullPath(root);
        var files = new List<KeyValuePair<string, string>>();
        if (!Directory.Exists(full))
            return files;
        foreach (var path in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(full, path).Replace(Path.DirectorySeparatorChar, '/');
            if (include != null && !include(name))
                continue;
            error = CheckListName(name);
            if (error != null)
            {
                error = "\"" + name + "\": " + error;
                return null;
            }
            files.Add(new KeyValuePair<string, string>(name, path));
        }
        files.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return files;
    }

    /// <summary>Null when <paramref name="name"/> can stand in a patch list, else the reason it cannot.</summary>
    public static string? CheckListName(string name)
    {
        var reason = ContainedPath.CheckName(name);
        if (reason != null)
            return reason;
        return name.Contains(',') ? "comma" : null;
    }

    /// <summary>Null when <paramref name="level"/> can be one level of a server address, else the reason.</summary>
    public static string? CheckAddressLevel(string? level)
    {
        if (string.IsNullOrEmpty(level))
            return "empty";
        var reason = CheckListName(level);
        if (reason != null)
            return reason;
        return level.AsSpan().IndexOfAny("/\\?#% ") >= 0 ? "a character that does not belong in one address level" : null;
    }
}
