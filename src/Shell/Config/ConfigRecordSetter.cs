using System.Reflection;

namespace Assets.Script.Config;

/// <summary>Decodes one stored value into one field of a record of type <typeparamref name="TRecord"/>.</summary>
internal abstract class ConfigRecordSetter<TRecord> where TRecord : class
{
    /// <summary>False when the value is malformed or does not convert to the field's type; the field is then unchanged.</summary>
    public abstract bool Read(ConfigByteBuffer buffer, FieldType stored, TRecord record);

    /// <summary>The setter of <paramref name="field"/>: its converter and a compiled store, both built once here.</summary>
    public static ConfigRecordSetter<TRecord> Create(FieldInfo field)
    {
        var setter = typeof(ConfigRecordAssigner<,>).MakeGenericType(typeof(TRecord), field.FieldType);
        return (ConfigRecordSetter<TRecord>)Activator.CreateInstance(setter, field)!;
    }
}
