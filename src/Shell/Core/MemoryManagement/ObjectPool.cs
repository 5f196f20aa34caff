namespace Core.MemoryManagement;

/// <summary>
/// A last-in-first-out stack of idle objects, one per closed element type. Not locked: each closed type
/// is used from one thread only (the main thread in this system).
/// </summary>
public static class ObjectPool<T> where T : class, new()
{
    // Idle objects occupy _pool[0.._size); every other slot is null, so the pool never holds on to an
    // object it has handed out.
    private static T?[] _pool = new T?[PoolConst.OBJECT_POOL_SIZE];
    private static int _size;

    internal static int Capacity => _pool.Length;

    internal static int Size => _size;

    internal static T? SlotAt(int index) => _pool[index];

    /// <summary>An idle object, or a newly constructed one the pool keeps no record of.</summary>
    public static T Get()
    {
        if (_size < 1)
            return new T();
        _size--;
        var obj = _pool[_size]!;
        _pool[_size] = null;
        return obj;
    }

    /// <summary>
    /// Takes the object back and clears the caller's variable. Return each object exactly once: a second
    /// return stores it twice. A null variable is left alone.
    /// </summary>
    public static void Reuse(ref T? obj)
    {
        if (obj == null)
            return;
        PoolStorage.Push(ref _pool, ref _size, obj);
        obj = null;
    }

    /// <summary>Drops every idle object without notice and returns the storage to its initial size.</summary>
    public static void Clear()
    {
        _pool = new T?[PoolConst.OBJECT_POOL_SIZE];
        _size = 0;
    }
}
