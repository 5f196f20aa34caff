namespace Platform.Rendering;

/// <summary>
/// The process-wide table of shader property names and their ids. An id is handed out once per name and
/// never changes, so callers resolve names once and pass ids on every set. Locked: shader assets are
/// read (and their names resolved) on the bundle loader's worker threads too.
/// </summary>
internal static class PropertyNames
{
    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private static readonly List<string> _names = new();
    private static readonly Lock _lock = new();

    public static int Count
    {
        get
        {
            lock (_lock)
                return _names.Count;
        }
    }

    public static int ToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_lock)
        {
            if (_ids.TryGetValue(name, out var id))
                return id;
            id = _names.Count;
            _names.Add(name);
            _ids.Add(name, id);
            return id;
        }
    }

    /// <summary>The name of an id handed out by <see cref="ToId"/>; "?" for any other number.</summary>
    public static string NameOf(int id)
    {
        lock (_lock)
            return id >= 0 && id < _names.Count ? _names[id] : "?";
    }
}
