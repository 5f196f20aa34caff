/*
 * Decodes a stored list by reading its element count, then running the one shared element
 * converter per element in stored order, so lists of lists recurse through this same path.
 */
namespace Assets.Script.Config;

/// <summary>A <see cref="List{T}"/> record field from a stored list, each element converted to <typeparamref name="TElement"/>.</summary>
internal sealed class ConfigListConverter<TElement> : ConfigValueConverter<List<TElement>>
{
    public override bool Convert(ConfigByteBuffer buffer, FieldType stored, out List<TElement> value)
    {
        value = null!;
        var elementType = stored.ValueType;
        if (stored.Code != FieldType.FieldTypeArray || elementType == null)
            return false;
        if (!stored.ReadElementCount(buffer, out var count))
            return false;
        var list = new List<TElement>(count);
        var element = ConfigValueConverter<TElement>.Instance;
        for (var i = 0; i < count; i++)
        {
            // One element that fails to convert fails the whole list, and the buffer is not
            // rewound here.
            if (!element.Convert(buffer, elementType, out var item))
                return false;
            list.Add(item);
        }
        // Assigned only after the last element converts, so a failed call yields null, not a
        // partial list.
        value = list;
        return true;
    }
}
