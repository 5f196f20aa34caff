namespace Core.MemoryManagement;

/// <summary>
/// The idle-object stack behind every pool variant. Idle objects occupy the first <see cref="Size"/> slots;
/// every other slot is null, so the pool never holds on to an object it has handed out. Not locked:
/// the concurrent pools hold their own lock around every call.
/// </summary>
internal sealed class PoolStorage<T> where T : class, new()
{
    private T?[] _pool = new T?[PoolConst.OBJECT_POOL_SIZE];
    private int _size;

    public int Capacity => _pool.Length;

    public int Size => _size;

    public T? SlotAt(int index) => _pool[index];

    /// <summary>The most recently returned idle object, or a newly constructed one the pool keeps no record of.</summary>
    public T Get()
    {
        if (_size < 1)
            return new T();
        _size--;
        var obj = _pool[_size]!;
        _pool[_size] = null;
        return obj;
    }

    /// <summary>Stores <paramref name="obj"/> on top, first doubling a full array (4, 8, 16, ...).</summary>
    public void Push(T obj)
    {
        if (_size == _pool.Length)
        {
            var grown = new T?[_pool.Length * PoolConst.OBJECT_POOL_INCREASE_FACTOR];
            Array.Copy(_pool, grown, _size);
            _pool = grown;
        }
        _pool[_size] = obj;
        _size++;
    }

    /// <summary>Drops every idle object without notice and returns the storage to its initial size.</summary>
    public void Clear()
    {
        _pool = new T?[PoolConst.OBJECT_POOL_SIZE];
        _size = 0;
    }
}
