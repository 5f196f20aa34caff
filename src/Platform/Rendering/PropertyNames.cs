namespace Platform.Rendering;

/// <summary>
/// The process-wide table of shader property names and their ids. An id is handed out once per name and
/// never changes, so callers resolve names once and pass ids on every set. Main thread only.
/// </summary>
internal static class PropertyNames
{
    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private static readonly List<string> _names = new();

    public static int Count => _names.Count;

    public static int ToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_ids.TryGetValue(name, out var id))
            return id;
        id = _names.Count;
        _names.Add(name);
        _ids.Add(name, id);
        return id;
    }

    /// <summary>The name of an id handed out by <see cref="ToId"/>; "?" for any other number.</summary>
    public static string NameOf(int id) => id >= 0 && id < _names.Count ? _names[id] : "?";
}
