namespace Core.MemoryManagement;

/// <summary>
/// An <see cref="ObjectPool{T}"/> whose objects reset themselves (<see cref="IReusableObject.OnReuse"/>)
/// on the way back in. One pool per closed element type; not locked.
/// </summary>
public static class ReusableObjectPool<T> where T : class, IReusableObject, new()
{
    // Idle objects occupy _pool[0.._size); every other slot is null.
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
    /// Resets the object once, takes it back and clears the caller's variable. Return each object exactly
    /// once: a second return stores it twice. A null variable is left alone.
    /// </summary>
    public static void Reuse(ref T? obj)
    {
        if (obj == null)
            return;
        obj.OnReuse();
        PoolStorage.Push(ref _pool, ref _size, obj);
        obj = null;
    }

    /// <summary>Drops every idle object (no reset call) and returns the storage to its initial size.</summary>
    public static void Clear()
    {
        _pool = new T?[PoolConst.OBJECT_POOL_SIZE];
        _size = 0;
    }
}
