namespace Core;

/// <summary>
/// Base of managers that exist once per process, created on the first read of <see cref="Instance"/>
/// and never replaced. The first read should come from one thread before others use it; if two threads
/// race anyway, both see the one instance that was published first.
/// </summary>
public abstract class UniqueSingleton<T> where T : class
{
    private static T? _instance;

    protected UniqueSingleton()
    {
    }

    public static T Instance => _instance ?? Publish(SingletonFactory<T>.Create());

    private static T Publish(T created) => Interlocked.CompareExchange(ref _instance, created, null) ?? created;
}
