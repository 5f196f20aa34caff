namespace Assets.Script.Config;

/// <summary>
/// Turns one stored value into a record field's type. One converter per target type is built, by
/// reflection, the first time the type is met and then reused for every row.
/// </summary>
internal abstract class ConfigValueConverter<T>
{
    /// <summary>The converter for <typeparamref name="T"/>; targets other than text, the six numeric primitives, generic lists and generic dictionaries fail every value.</summary>
    public static readonly ConfigValueConverter<T> Instance = Create();

    /// <summary>Decodes one value of type <paramref name="stored"/>; false when it is malformed or does not convert.</summary>
    public abstract bool Convert(ConfigByteBuffer buffer, FieldType stored, out T value);

    private static ConfigValueConverter<T> Create()
    {
        var target = typeof(T);
        Type? converter = null;
        if (target == typeof(string))
            converter = typeof(ConfigTextConverter);
        else if (target == typeof(byte) || target == typeof(short) || target == typeof(int)
                 || target == typeof(long) || target == typeof(float) || target == typeof(double))
            converter = typeof(ConfigNumberConverter<>).MakeGenericType(target);
        else if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
            converter = typeof(ConfigListConverter<>).MakeGenericType(target.GetGenericArguments());
        else if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            converter = typeof(ConfigDictionaryConverter<,>).MakeGenericType(target.GetGenericArguments());
        return converter == null
            ? new ConfigUnsupportedConverter<T>()
            : (ConfigValueConverter<T>)Activator.CreateInstance(converter)!;
    }
}
