namespace Assets.Script.Config;

/// <summary>
/// A <see cref="Dictionary{TKey,TValue}"/> record field from a stored dictionary, keys and values
/// converted in stored order; a key that converts to one already present replaces its value.
/// </summary>
internal sealed class ConfigDictionaryConverter<TKey, TValue> : ConfigValueConverter<Dictionary<TKey, TValue>>
    where TKey : notnull
{
    public override bool Convert(ConfigByteBuffer buffer, FieldType stored, out Dictionary<TKey, TValue> value)
    {
        value = null!;
        var keyType = stored.KeyType;
        var valueType = stored.ValueType;
        if (stored.Code != FieldType.FieldTypeDictionary || keyType == null || valueType == null)
            return false;
        if (!stored.ReadElementCount(buffer, out var count))
            return false;
        var dictionary = new Dictionary<TKey, TValue>(count);
        var keys = ConfigValueConverter<TKey>.Instance;
        var values = ConfigValueConverter<TValue>.Instance;
        for (var i = 0; i < count; i++)
        {
            if (!keys.Convert(buffer, keyType, out var key) || !values.Convert(buffer, valueType, out var item))
                return false;
            dictionary[key] = item;
        }
        value = dictionary;
        return true;
    }
}
