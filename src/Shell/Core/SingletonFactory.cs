using System.Reflection;

namespace Core;

/// <summary>
/// Creates singleton instances through T's parameterless constructor, public or not. The constructor is
/// looked up once per closed type, on the first creation.
/// </summary>
internal static class SingletonFactory<T> where T : class
{
    private static readonly ConstructorInfo? _constructor = typeof(T).GetConstructor(
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);

    /// <summary>A new T; exceptions of its constructor come through unwrapped.</summary>
    public static T Create()
    {
        if (_constructor == null)
            throw new InvalidOperationException(typeof(T).FullName + " has no parameterless constructor");
        var created = _constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
        if (created is not T instance)
            throw new InvalidCastException("Singleton constructor did not create a " + typeof(T).FullName);
        return instance;
    }
}
