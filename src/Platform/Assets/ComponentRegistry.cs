using System.Diagnostics.CodeAnalysis;
using Platform.Engine;

namespace Platform.Assets;

/// <summary>
/// The component types templates may name, each registered under a type name with a factory. A name
/// read from a file only ever selects a registered factory; nothing is looked up by reflection.
/// </summary>
public static partial class ComponentRegistry
{
    public const int MaxTypeNameLength = 256;

    private static readonly object _lock = new();
    private static readonly Dictionary<string, Func<Component>> _factories = new(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="create"/> under <paramref name="typeName"/>; a name registers once.</summary>
    /// <exception cref="ArgumentException">The name is empty, too long, or already registered.</exception>
    public static void Register(string typeName, Func<Component> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        var problem = CheckTypeName(typeName);
        if (problem != null)
            throw new ArgumentException(problem, nameof(typeName));
        lock (_lock)
        {
            if (!_factories.TryAdd(typeName, create))
                throw new ArgumentException("component type \"" + typeName + "\" is already registered", nameof(typeName));
        }
    }

    public static void Register<T>(string typeName) where T : Component, new() => Register(typeName, static () => new T());

    public static bool Unregister(string typeName)
    {
        lock (_lock)
            return _factories.Remove(typeName);
    }

    public static bool IsRegistered(string typeName)
    {
        lock (_lock)
            return _factories.ContainsKey(typeName);
    }

    /// <summary>Null when <paramref name="typeName"/> can name a component type; otherwise the reason.</summary>
    public static string? CheckTypeName(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
            return "a component type name is empty";
        if (typeName.Length > MaxTypeNameLength)
            return "a component type name is longer than " + MaxTypeNameLength + " characters";
        foreach (var c in typeName)
        {
            if (char.IsControl(c))
                return "a component type name holds a control character";
        }
        return null;
    }

    /// <summary>Makes a component of a registered type; false with a reason for an unknown type or a failing factory.</summary>
    internal static bool TryCreate(string typeName, [NotNullWhen(true)] out Component? component, [NotNullWhen(false)] out string? reason)
    {
        component = null;
        Func<Component>? create;
        lock (_lock)
            _factories.TryGetValue(typeName, out create);
        if (create == null)
        {
            reason = "component type \"" + typeName + "\" is not registered";
            return false;
        }
        try
        {
            component = create();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            reason = "the factory of component type \"" + typeName + "\" failed";
            return false;
        }
        if (component == null)
        {
            reason = "the factory of component type \"" + typeName + "\" gave nothing";
            return false;
        }
        reason = null;
        return true;
    }
}
