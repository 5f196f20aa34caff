namespace Core.MemoryManagement;

/// <summary>
/// An <see cref="ObjectPool{T}"/> whose objects reset themselves (<see cref="IReusableObject.OnReuse"/>)
/// on the way back in. One pool per closed element type; not locked.
/// </summary>
public static class ReusableObjectPool<T> where T : class, IReusableObject, new()
{
    private static readonly PoolStorage<T> _storage = new();

    internal static int Capacity => _storage.Capacity;

    internal static int Size => _storage.Size;

    internal static T? SlotAt(int index) => _storage.SlotAt(index);

    /// <summary>An idle object, or a newly constructed one the pool keeps no record of.</summary>
    public static T Get() => _storage.Get();

    /// <summary>
    /// Resets the object, takes it back and clears
    /// the caller's variable. Return each object exactly once: a second return stores it twice. A null
    /// variable is left alone.
    /// </summary>
    public static void Reuse(ref T? obj)
    {
        if (obj == null)
            return;
        obj.OnReuse();
        _storage.Push(obj);
        obj = null;
    }

    /// <summary>Drops every idle object (no reset call) and returns the storage to its initial size.</summary>
    public static void Clear() => _storage.Clear();
}
