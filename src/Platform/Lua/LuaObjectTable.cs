namespace Platform.Lua;

/// <summary>
/// The host objects that Lua holds as userdata. A userdata carries only an id into this table; one id per
/// object, shared by every userdata of it, counted so the object is dropped only when Lua has collected
/// all of them and the release pass has run. Id 0 is never used. Main thread only.
/// </summary>
internal sealed class LuaObjectTable
{
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private object?[] _objects = new object?[64];
    private int[] _userdataCounts = new int[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1;

    /// <summary>Objects that Lua still holds (or whose release is queued).</summary>
    public int Count => _ids.Count;

    public bool TryGetId(object value, out int id) => _ids.TryGetValue(value, out id);

    /// <summary>Gives the object an id; its userdata count starts at 0.</summary>
    public int Add(object value)
    {
        int id;
        if (_freeCount > 0)
        {
            id = _free[--_freeCount];
        }
        else
        {
            id = _next++;
            if (id == _objects.Length)
            {
                Array.Resize(ref _objects, id * 2);
                Array.Resize(ref _userdataCounts, id * 2);
            }
        }
        _objects[id] = value;
        _userdataCounts[id] = 0;
        _ids.Add(value, id);
        return id;
    }

    /// <summary>One more userdata now carries <paramref name="id"/>.</summary>
    public void AddUserdata(int id) => _userdataCounts[id]++;

    /// <summary>The object of a live id, or null for an id that names nothing.</summary>
    public object? Get(int id) => (uint)id < (uint)_next ? _objects[id] : null;

    /// <summary>A userdata carrying <paramref name="id"/> was collected; the last one frees the id.</summary>
    public void ReleaseUserdata(int id)
    {
        if ((uint)id >= (uint)_next || _objects[id] == null || _userdataCounts[id] <= 0)
            return;
        if (--_userdataCounts[id] > 0)
            return;
        _ids.Remove(_objects[id]!);
        _objects[id] = null;
        if (_freeCount == _free.Length)
            Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = id;
    }

    /// <summary>The ids and objects Lua still holds (or whose release is queued).</summary>
    public IEnumerable<KeyValuePair<int, object>> Live()
    {
        foreach (var (value, id) in _ids)
            yield return new KeyValuePair<int, object>(id, value);
    }

    public void Clear()
    {
        _ids.Clear();
        Array.Clear(_objects);
        Array.Clear(_userdataCounts);
        _freeCount = 0;
        _next = 1;
    }
}
