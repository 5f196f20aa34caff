using System.Reflection;

namespace Assets.Script.Config;

/// <summary>
/// The decodable fields of record type <typeparamref name="TRecord"/>: every instance field, public or
/// not, of the type and its base types (a derived field hides a base field of the same name). Built once
/// per type, on first use.
/// </summary>
internal static class ConfigRecordLayout<TRecord> where TRecord : class
{
    private static readonly Dictionary<string, ConfigRecordSetter<TRecord>> Setters = Build();

    /// <summary>One setter per stored field of <paramref name="fields"/>, in row order; null where the record has no field of that name.</summary>
    public static ConfigRecordSetter<TRecord>?[] Bind(ConfigField[] fields)
    {
        var bound = new ConfigRecordSetter<TRecord>?[fields.Length];
        for (var i = 0; i < fields.Length; i++)
            bound[i] = Setters.GetValueOrDefault(fields[i].Name);
        return bound;
    }

    private static Dictionary<string, ConfigRecordSetter<TRecord>> Build()
    {
        var setters = new Dictionary<string, ConfigRecordSetter<TRecord>>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = typeof(TRecord); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(flags))
            {
                if (!setters.ContainsKey(field.Name))
                    setters.Add(field.Name, ConfigRecordSetter<TRecord>.Create(field));
            }
        }
        return setters;
    }
}
