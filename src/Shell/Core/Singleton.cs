namespace Core;

/// <summary>
/// Base of managers that exist once per thread: every thread that reads <see cref="Instance"/> gets its
/// own instance, created on its first read and never replaced. Derived classes declare a protected
/// parameterless constructor so that only the accessor creates them.
/// </summary>
public abstract class Singleton<T> where T : class
{
    [ThreadStatic]
    private static T? _instance;

    protected Singleton()
    {
    }

    public static T Instance => _instance ??= SingletonFactory<T>.Create();
}
