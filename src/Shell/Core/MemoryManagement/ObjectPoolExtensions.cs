namespace Core.MemoryManagement;

/// <summary>
/// Returns an object to the reusable pool of its static type. The object comes in by value, so only a
/// local copy of the reference is cleared: the caller's own variable still refers to the pooled object
/// and must not be used afterwards.
/// </summary>
public static class ObjectPoolExtensions
{
    public static void ReuseByThis<T>(this T obj) where T : class, IReusableObject, new()
    {
        T? local = obj;
        ReusableObjectPool<T>.Reuse(ref local);
    }

    public static void ConcurrentReuseByThis<T>(this T obj) where T : class, IReusableObject, new()
    {
        T? local = obj;
        ConcurrentReusableObjectPool<T>.Reuse(ref local);
    }
}
