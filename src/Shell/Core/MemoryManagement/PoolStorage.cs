namespace Core.MemoryManagement;

/// <summary>The push step shared by every pool variant; callers hold their lock, if they have one.</summary>
internal static class PoolStorage
{
    /// <summary>Stores <paramref name="obj"/> on top, first doubling a full array (4, 8, 16, ...).</summary>
    public static void Push<T>(ref T?[] pool, ref int size, T obj) where T : class
    {
        if (size == pool.Length)
        {
            var grown = new T?[pool.Length * PoolConst.OBJECT_POOL_INCREASE_FACTOR];
            Array.Copy(pool, grown, size);
            pool = grown;
        }
        pool[size] = obj;
        size++;
    }
}
