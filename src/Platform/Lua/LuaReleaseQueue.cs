namespace Platform.Lua;

/// <summary>
/// Releases waiting for the once-a-frame release pass: userdata that Lua's collector finalised (queued on
/// the main thread, from inside Lua) and registry references that C# dropped (queued from any thread,
/// including the finaliser thread). Nothing here touches the native state.
/// </summary>
internal sealed class LuaReleaseQueue
{
    private readonly object _lock = new();
    private int[] _objects = new int[64];
    private int _objectCount;
    // Both lists keep their capacity: the pass swaps them instead of allocating.
    private List<int> _references = new();
    private List<int> _draining = new();

    /// <summary>Userdata ids waiting; main thread only.</summary>
    public int PendingObjects => _objectCount;

    public int PendingReferences
    {
        get
        {
            lock (_lock)
                return _references.Count;
        }
    }

    /// <summary>Main thread only (Lua's finaliser runs there).</summary>
    public void QueueObject(int id)
    {
        if (_objectCount == _objects.Length)
            Array.Resize(ref _objects, _objects.Length * 2);
        _objects[_objectCount++] = id;
    }

    /// <summary>Any thread.</summary>
    public void QueueReference(int reference)
    {
        lock (_lock)
            _references.Add(reference);
    }

    /// <summary>Takes one queued userdata id (in no particular order). Main thread only.</summary>
    public bool TryTakeObject(out int id)
    {
        if (_objectCount == 0)
        {
            id = 0;
            return false;
        }
        id = _objects[--_objectCount];
        return true;
    }

    /// <summary>Swaps out the queued references; the caller walks the list and hands it back with <see cref="ReturnReferences"/>.</summary>
    public List<int> TakeReferences()
    {
        lock (_lock)
        {
            (_references, _draining) = (_draining, _references);
            return _draining;
        }
    }

    public void ReturnReferences(List<int> list) => list.Clear();

    public void Clear()
    {
        _objectCount = 0;
        lock (_lock)
        {
            _references.Clear();
            _draining.Clear();
        }
    }
}
