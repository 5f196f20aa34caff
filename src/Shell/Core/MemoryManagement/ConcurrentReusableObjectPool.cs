namespace Core.MemoryManagement;

/// <summary>
/// The locked form of <see cref="ReusableObjectPool{T}"/>: one pool per closed element type, shared by
/// any number of threads.
/// </summary>
public static class ConcurrentReusableObjectPool<T> where T : class, IReusableObject, new()
{
    private static readonly Lock _lock = new();

    // Guarded by _lock.
    private static readonly PoolStorage<T> _storage = new();

    internal static int Capacity
    {
        get { lock (_lock) return _storage.Capacity; }
    }

    internal static int Size
    {
        get { lock (_lock) return _storage.Size; }
    }

    internal static T? SlotAt(int index)
    {
        lock (_lock)
            return _storage.SlotAt(index);
    }

    /// <summary>An idle object, or a newly constructed one the pool keeps no record of.</summary>
    public static T Get()
    {
        lock (_lock)
            return _storage.Get();
    }

    /// <summary>
    /// Resets the object (before the lock is taken: the reset is the object's own business), takes it back and clears
    /// the caller's variable. Return each object exactly once: a second return stores it twice. A null
    /// variable is left alone.
    /// </summary>
    public static void Reuse(ref T? obj)
    {
        if (obj == null)
            return;
        obj.OnReuse();
        lock (_lock)
            _storage.Push(obj);
        obj = null;
    }

    /// <summary>Drops every idle object (no reset call) and returns the storage to its initial size.</summary>
    public static void Clear()
    {
        lock (_lock)
            _storage.Clear();
    }
}
