namespace Platform.Lua;

/// <summary>
/// The records behind the reference report of one state (see <see cref="LuaReferenceTracking"/>): the place
/// each host object id was first pushed (main thread), and the type and place of each registry reference
/// C# holds (any thread, since references are disposed and finalised anywhere, under a lock).
/// </summary>
internal sealed class LuaReferenceTracker
{
    public const string UnknownPlace = "unknown place";

    // Host object id to the place of its first push; an id reused for another object gets the new place.
    private readonly Dictionary<int, string> _objectPlaces = new();
    private readonly object _lock = new();
    private readonly Dictionary<int, (string Kind, string Place)> _held = new();
    private readonly List<(string Kind, string Place)> _finalised = new();

    /// <summary>Main thread.</summary>
    public void ObjectMade(int id, string place) => _objectPlaces[id] = place;

    /// <summary>Main thread.</summary>
    public string ObjectPlace(int id) => _objectPlaces.TryGetValue(id, out var place) ? place : UnknownPlace;

    public void ReferenceTaken(int reference, string kind, string place)
    {
        lock (_lock)
            _held[reference] = (kind, place);
    }

    public void ReferenceDisposed(int reference)
    {
        lock (_lock)
            _held.Remove(reference);
    }

    /// <summary>A reference nobody disposed: its C# object was collected and the finaliser queued the release.</summary>
    public void ReferenceFinalised(int reference)
    {
        lock (_lock)
        {
            if (_held.Remove(reference, out var record))
                _finalised.Add(record);
        }
    }

    public List<(string Kind, string Place)> HeldSnapshot()
    {
        lock (_lock)
            return [.. _held.Values];
    }

    public List<(string Kind, string Place)> FinalisedSnapshot()
    {
        lock (_lock)
            return [.. _finalised];
    }

    /// <summary>Groups (type, place) records by type, then place; both by count, largest first, then by name.</summary>
    public static IReadOnlyList<LuaReferenceGroup> Group(IEnumerable<(string TypeName, string Place)> records)
    {
        var groups = new List<LuaReferenceGroup>();
        foreach (var byType in records.GroupBy(r => r.TypeName, StringComparer.Ordinal))
        {
            var places = byType
                .GroupBy(r => r.Place, StringComparer.Ordinal)
                .Select(p => new LuaReferencePlace(p.Key, p.Count()))
                .OrderByDescending(p => p.Count)
                .ThenBy(p => p.Place, StringComparer.Ordinal)
                .ToList();
            groups.Add(new LuaReferenceGroup(byType.Key, places.Sum(p => p.Count), places));
        }
        groups.Sort(static (a, b) => a.Count != b.Count ? b.Count.CompareTo(a.Count) : string.CompareOrdinal(a.TypeName, b.TypeName));
        return groups;
    }
}
