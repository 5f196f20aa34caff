using System.Reflection;
using System.Reflection.Emit;

namespace Assets.Script.Config;

/// <summary>
/// Converts a stored value to <typeparamref name="TValue"/> and stores it in one field through a
/// delegate compiled when the record type is first decoded, so no row goes through reflection. The
/// store reaches non-public and read-only fields alike.
/// </summary>
internal sealed class ConfigRecordAssigner<TRecord, TValue> : ConfigRecordSetter<TRecord> where TRecord : class
{
    private readonly ConfigValueConverter<TValue> _converter = ConfigValueConverter<TValue>.Instance;
    private readonly Action<TRecord, TValue> _store;

    public ConfigRecordAssigner(FieldInfo field)
    {
        var method = new DynamicMethod("Store" + field.Name, null, [typeof(TRecord), typeof(TValue)],
            typeof(TRecord).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        _store = method.CreateDelegate<Action<TRecord, TValue>>();
    }

    public override bool Read(ConfigByteBuffer buffer, FieldType stored, TRecord record)
    {
        if (!_converter.Convert(buffer, stored, out var value))
            return false;
        _store(record, value);
        return true;
    }
}
