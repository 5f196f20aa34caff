namespace Core.MemoryManagement;

/// <summary>
/// A last-in-first-out stack of idle objects, one per closed element type. Not locked: each closed type
/// is used from one thread only (the main thread in this system).
/// </summary>
public static class ObjectPool<T> where T : class, new()
{
    private static readonly PoolStorage<T> _storage = new();

    internal static int Capacity => _storage.Capacity;

    internal static int Size => _storage.Size;

    internal static T? SlotAt(int index) => _storage.SlotAt(index);

    /// <summary>An idle object, or a newly constructed one the pool keeps no record of.</summary>
    public static T Get() => _storage.Get();

    /// <summary>
    /// Takes the object back and clears the caller's variable. Return each object exactly once: a second
    /// return stores it twice. A null variable is left alone.
    /// </summary>
    public static void Reuse(ref T? obj)
    {
        if (obj == null)
            return;
        _storage.Push(obj);
        obj = null;
    }

    /// <summary>Drops every idle object without notice and returns the storage to its initial size.</summary>
    public static void Clear() => _storage.Clear();
}
