namespace Core.MemoryManagement;

/// <summary>
/// The locked form of <see cref="ObjectPool{T}"/>: one pool per closed element type, shared by any number
/// of threads.
/// </summary>
public static class ConcurrentObjectPool<T> where T : class, new()
{
    private static readonly Lock _lock = new();

    // Guarded by _lock. Idle objects occupy _pool[0.._size); every other slot is null.
    private static T?[] _pool = new T?[PoolConst.OBJECT_POOL_SIZE];
    private static int _size;

    internal static int Capacity
    {
        get { lock (_lock) return _pool.Length; }
    }

    internal static int Size
    {
        get { lock (_lock) return _size; }
    }

    internal static T? SlotAt(int index)
    {
        lock (_lock)
            return _pool[index];
    }

    /// <summary>An idle object, or a newly constructed one the pool keeps no record of.</summary>
    public static T Get()
    {
        lock (_lock)
        {
            if (_size < 1)
                return new T();
            _size--;
            var obj = _pool[_size]!;
            _pool[_size] = null;
            return obj;
        }
    }

    /// <summary>
    /// Takes the object back and clears the caller's variable once the lock is released. Return each
    /// object exactly once. A null variable is left alone.
    /// </summary>
    public static void Reuse(ref T? obj)
    {
        if (obj == null)
            return;
        lock (_lock)
            PoolStorage.Push(ref _pool, ref _size, obj);
        obj = null;
    }

    /// <summary>Drops every idle object without notice and returns the storage to its initial size.</summary>
    public static void Clear()
    {
        lock (_lock)
        {
            _pool = new T?[PoolConst.OBJECT_POOL_SIZE];
            _size = 0;
        }
    }
}
