/*
 * Chooses how config values are stored and encodes them in that choice. Infer runs first, over the
 * values a type has to hold: it recurses through lists and dictionaries and widens the type code,
 * count type and nested key and value types held in this object. SerializeObject then writes each
 * value by those same fields, recursing the same way, and refuses whatever they can't hold
 * exactly. Encoding never widens a type, so a value that was not inferred may be refused. Both
 * paths report failure as a reason text and success as null, and nested failures gain an element
 * or entry prefix on the way out.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Assets.Script.Config;

// Encoding values for the content builder, and the type inference that picks the narrowest stored type.
public sealed partial class FieldType
{
    /// <summary>
    /// Encodes one value of this type; a missing value is stored as 0, an empty text or an empty
    /// collection. Returns null, or the reason the value cannot be stored as this type without changing
    /// it (the buffer then holds a partial value and must be discarded).
    /// </summary>
    public string? SerializeObject(ConfigByteBuffer buffer, object? value, int key)
    {
        switch (_fieldType)
        {
            case FieldTypeByte:
            case FieldTypeShort:
            case FieldTypeInt:
            case FieldTypeLong:
            {
                // A null value comes back as 0 with no failure, which is how a missing field gets
                // its default.
                var failure = ToInteger(value, out var integer);
                if (failure != null)
                    return failure;
                // Encrypt comes before the range checks, so they judge the number that is really
                // written. Here it returns its argument unchanged.
                integer = EncryptMgr.Encrypt(integer, key);
                switch (_fieldType)
                {
                    // These guarded cases must stay ahead of the unguarded ones below, whose casts
                    // would silently drop high bits: 300 cast to a byte would be stored as 44.
                    // Long needs no guard because the value already is one.
                    case FieldTypeByte when integer is < byte.MinValue or > byte.MaxValue:
                    case FieldTypeShort when integer is < short.MinValue or > short.MaxValue:
                    case FieldTypeInt when integer is < int.MinValue or > int.MaxValue:
                        return "the value " + integer.ToString(CultureInfo.InvariantCulture) + " does not fit a " + ToString();
                    case FieldTypeByte:
                        buffer.WriteByte((byte)integer);
                        break;
                    case FieldTypeShort:
                        buffer.WriteShort((short)integer);
                        break;
                    case FieldTypeInt:
                        buffer.WriteInt((int)integer);
                        break;
                    default:
                        buffer.WriteLong(integer);
                        break;
                }
                return null;
            }
            case FieldTypeFloat:
            {
                var failure = ToNumber(value, SingleSignificandBits, out var number);
                if (failure != null)
                    return failure;
                // The comparison that follows sets the encrypted single against the plain number,
                // so it works as an exactness test only while Encrypt returns its argument
                // unchanged.
                var single = EncryptMgr.Encrypt((float)number, key);
                // Widening the single back to double shows whether the cast lost anything: 0.5
                // survives, 0.1 does not and is refused. NaN is let through explicitly because it
                // never equals itself.
                if (!double.IsNaN(number) && (double)single != number)
                    return "the value " + number.ToString(CultureInfo.InvariantCulture) + " is not exact in a float";
                buffer.WriteFloat(single);
                return null;
            }
            case FieldTypeDouble:
            {
                var failure = ToNumber(value, DoubleSignificandBits, out var number);
                if (failure != null)
                    return failure;
                buffer.WriteDouble(EncryptMgr.Encrypt(number, key));
                return null;
            }
            case FieldTypeString:
            {
                var failure = ToText(value, out var text);
                if (failure != null)
                    return failure;
                // The limit counts encoded bytes, not characters: 11000 characters of three bytes
                // each make 33000 bytes and are refused, though the string's length is well under
                // 32767.
                if (Encoding.UTF8.GetByteCount(text) > short.MaxValue)
                    return "a text of more than " + short.MaxValue + " UTF-8 bytes";
                buffer.WriteString(text);
                return null;
            }
            case FieldTypeArray:
                return SerializeList(buffer, value, key);
            case FieldTypeDictionary:
                return SerializeDictionary(buffer, value, key);
            default:
                return "a value of type " + ToString() + " cannot be stored";
        }
    }

    private string? SerializeList(ConfigByteBuffer buffer, object? value, int key)
    {
        if (value == null)
            return WriteCount(buffer, 0);
        if (value is not IList list)
            return "a " + KindOf(value) + " is not a list";
        // The count goes ahead of the elements, so a failing element leaves a count in the buffer
        // that promises more than follows.
        var failure = WriteCount(buffer, list.Count);
        if (failure != null)
            return failure;
        // The fallback is a fresh type with no stored form. It does no harm for an empty list, but
        // any element makes SerializeObject fail in its default case.
        var element = _valueType ?? new FieldType();
        for (var i = 0; i < list.Count; i++)
        {
            // Passing null itself would store a default such as 0; the placeholder matches no
            // accepted kind, so a null element is reported as a failure instead.
            failure = element.SerializeObject(buffer, list[i] ?? NullElement, key);
            if (failure != null)
                return "element " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + failure;
        }
        return null;
    }

    private string? SerializeDictionary(ConfigByteBuffer buffer, object? value, int key)
    {
        if (value == null)
            return WriteCount(buffer, 0);
        if (value is not IDictionary dictionary)
            return "a " + KindOf(value) + " is not a dictionary";
        var failure = WriteCount(buffer, dictionary.Count);
        if (failure != null)
            return failure;
        var keyType = _keyType ?? new FieldType();
        var valueType = _valueType ?? new FieldType();
        foreach (DictionaryEntry entry in dictionary)
        {
            // The key is written before its value. Since success is null, the ?? goes on to the
            // value only when the key was written, and otherwise keeps the key's reason.
            failure = keyType.SerializeObject(buffer, entry.Key, key) ?? valueType.SerializeObject(buffer, entry.Value ?? NullElement, key);
            if (failure != null)
                return "entry " + Convert.ToString(entry.Key, CultureInfo.InvariantCulture) + ": " + failure;
        }
        return null;
    }

    // Stands for a null inside a collection, which (unlike a missing field) has no value to default to.
    private static readonly object NullElement = new();

    /// <summary>
    /// Writes a collection's length in the width given by _countType, or returns the reason it does
    /// not fit. WidenCount picks that width during inference, from the longest collection seen.
    /// </summary>
    private string? WriteCount(ConfigByteBuffer buffer, int count)
    {
        switch (_countType)
        {
            case CountTypeByte when count <= byte.MaxValue:
                buffer.WriteByte((byte)count);
                return null;
            case CountTypeShort when count <= ushort.MaxValue:
                // The short carries an unsigned count: 40000 is written with the bits of -25536,
                // so a reader has to take it as a ushort to get the length back.
                buffer.WriteShort((short)(ushort)count);
                return null;
            case CountTypeInt:
                buffer.WriteInt(count);
                return null;
            // Reached only when the guards above failed, meaning the count is too large for its
            // width.
            case CountTypeByte or CountTypeShort:
                return count.ToString(CultureInfo.InvariantCulture) + " elements do not fit count type " + _countType;
            default:
                // With no count width, an empty collection is stored as no bytes at all, and a
                // non-empty one is refused because its length would be lost.
                return count == 0 ? null : "count type " + _countType + " stores no count";
        }
    }

    /// <summary>
    /// Converts a value to a long without changing it, or returns the reason. Null gives 0, and a
    /// double or float passes only when it is whole: 3.0 becomes 3, while 3.5 is refused. Text is
    /// not parsed, so "3" is refused too.
    /// </summary>
    private string? ToInteger(object? value, out long integer)
    {
        integer = 0;
        switch (value)
        {
            case null:
                return null;
            case long l:
                integer = l;
                return null;
            case int or short or sbyte or byte or ushort or uint:
                integer = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                return null;
            case ulong u when u <= long.MaxValue:
                integer = (long)u;
                return null;
            case double or float:
                var number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (!TryWholeInt64(number, out integer))
                    return "the value " + number.ToString(CultureInfo.InvariantCulture) + " is not a whole number for a " + ToString();
                return null;
            default:
                return "a " + KindOf(value) + " is not a number for a " + ToString();
        }
    }

    /// <summary>A number as a double; an integer that would round (past <paramref name="significandBits"/> bits) is refused.</summary>
    private string? ToNumber(object? value, int significandBits, out double number)
    {
        number = 0;
        switch (value)
        {
            case null:
                return null;
            case double d:
                // Doubles are passed on without a precision check; the float case of
                // SerializeObject makes its own after the cast.
                number = d;
                return null;
            case float f:
                number = f;
                return null;
            case long or int or short or sbyte or byte or ushort or uint or ulong:
                if (value is ulong big && big > long.MaxValue)
                    return "the value " + big.ToString(CultureInfo.InvariantCulture) + " is out of range";
                var integer = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                // A float has 24 significant bits, so 16777217 (2^24 + 1) is refused for it but
                // accepted for a double.
                if (!FitsSignificand(integer, significandBits))
                    return "the value " + integer.ToString(CultureInfo.InvariantCulture) + " is not exact in a " + ToString();
                number = integer;
                return null;
            default:
                return "a " + KindOf(value) + " is not a number for a " + ToString();
        }
    }

    /// <summary>
    /// Numbers are accepted because a text type absorbs them during inference: a column holding 7
    /// and "x" becomes text, and 7 is stored as "7". The invariant culture keeps 1.5 from being
    /// written with a comma on some machines.
    /// </summary>
    private static string? ToText(object? value, out string text)
    {
        switch (value)
        {
            case null:
                text = string.Empty;
                return null;
            case string s:
                text = s;
                return null;
            case long or int or short or sbyte or byte or ushort or uint or ulong or double or float:
                text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
                return null;
            default:
                text = string.Empty;
                return "a " + KindOf(value) + " is not a text";
        }
    }

    /// <summary>Widens this type to also hold <paramref name="value"/>; false when no stored type can hold both.</summary>
    public bool SetFieldType(object? value) => Infer(value, 0) == null;

    /// <summary>
    /// Widens this type to also hold <paramref name="value"/> (lists and dictionaries recursively, their
    /// count types by their lengths). Returns null, or the reason the value cannot join this type.
    /// </summary>
    internal string? Infer(object? value, int depth)
    {
        switch (value)
        {
            case string:
                // A text can join any scalar type and turns it into text for good, since Widen
                // leaves a text type alone. A collection has no text form here, so the mix is
                // refused.
                if (IsCollection)
                    return "a text cannot join a field of type " + ToString();
                _fieldType = FieldTypeString;
                return null;
            case IList list:
            {
                if (_fieldType is not (FieldTypeNull or FieldTypeArray))
                    return "a list cannot join a field of type " + ToString();
                // Depth is 0 for the outermost value and grows by one per collection. The limit
                // stops collections alone, so scalars may still sit at the deepest level; it also
                // ends the recursion for a collection that contains itself.
                if (depth >= MaxNestingDepth)
                    return "lists and dictionaries nested deeper than " + MaxNestingDepth;
                _fieldType = FieldTypeArray;
                _valueType ??= new FieldType();
                for (var i = 0; i < list.Count; i++)
                {
                    // All elements widen one shared type: 1, 300, 2.5 take it from Byte to Short
                    // to Float. A null element fails here, and whatever was widened before a
                    // failure stays widened.
                    var failure = _valueType.Infer(list[i] ?? NullElement, depth + 1);
                    if (failure != null)
                        return "element " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + failure;
                }
                WidenCount(list.Count);
                return null;
            }
            case IDictionary dictionary:
            {
                if (_fieldType is not (FieldTypeNull or FieldTypeDictionary))
                    return "a dictionary cannot join a field of type " + ToString();
                if (depth >= MaxNestingDepth)
                    return "lists and dictionaries nested deeper than " + MaxNestingDepth;
                _fieldType = FieldTypeDictionary;
                _valueType ??= new FieldType();
                _keyType ??= new FieldType();
                foreach (DictionaryEntry entry in dictionary)
                {
                    // The value is inferred before the key, so when both are unsuitable the
                    // value's reason is the one reported. Keys count as one level deeper, just
                    // like values.
                    var failure = _valueType.Infer(entry.Value ?? NullElement, depth + 1) ?? _keyType.Infer(entry.Key, depth + 1);
                    if (failure != null)
                        return "entry " + Convert.ToString(entry.Key, CultureInfo.InvariantCulture) + ": " + failure;
                }
                WidenCount(dictionary.Count);
                return null;
            }
            case long or int or short or sbyte or byte or ushort or uint:
                return InferInteger(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case ulong u:
                return u <= long.MaxValue ? InferInteger((long)u) : "the value " + u.ToString(CultureInfo.InvariantCulture) + " is out of range";
            case double or float:
            {
                var number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // A whole double counts as an integer, so 5.0 is inferred as Byte and does not
                // force a floating type on the field.
                return TryWholeInt64(number, out var whole) ? InferInteger(whole) : InferNumber(number);
            }
            default:
                return "a " + KindOf(value) + " cannot be stored";
        }
    }

    /// <summary>
    /// Finds the smallest code for one integer and merges it into the type. Byte is unsigned and
    /// the others are signed, so 200 gives Byte, -1 gives Short and 40000 gives Int.
    /// </summary>
    private string? InferInteger(long value)
    {
        if (!FitsSignificand(value, SingleSignificandBits))
            _holdsIntegerBeyondSingle = true;
        var kind = value switch
        {
            >= 0 and <= byte.MaxValue => FieldTypeByte,
            >= short.MinValue and <= short.MaxValue => FieldTypeShort,
            >= int.MinValue and <= int.MaxValue => FieldTypeInt,
            _ => FieldTypeLong,
        };
        return Widen(kind);
    }

    /// <summary>
    /// Float is chosen only when the round trip through it is exact: 0.5 gives Float and 0.1 gives
    /// Double. NaN fails the comparison and so gives Double.
    /// </summary>
    private string? InferNumber(double value) =>
        Widen((double)(float)value == value ? FieldTypeFloat : FieldTypeDouble);

    /// <summary>
    /// Merges a numeric code into the current type. For example, 16777217 makes the type Int and a
    /// later 0.5 asks for Float; the flag set for the first value then raises the result to Double.
    /// </summary>
    private string? Widen(byte kind)
    {
        if (_fieldType == FieldTypeString)
            return null;
        if (IsCollection)
            return "a number cannot join a field of type " + ToString();
        _fieldType = WidenCode(_fieldType, kind);
        // Float would round an integer seen earlier or now; Double holds it (checked again when written).
        if (_fieldType == FieldTypeFloat && _holdsIntegerBeyondSingle)
            _fieldType = FieldTypeDouble;
        return null;
    }

    /// <summary>The numeric code that holds values of both <paramref name="current"/> and <paramref name="kind"/>.</summary>
    internal static byte WidenCode(byte current, byte kind)
    {
        if (current == FieldTypeNull)
            return kind;
        // The result does not depend on the order of the two codes: Long with Float gives Double
        // either way round. Int with Float gives Float, which may be too narrow for a large
        // integer; Widen corrects that with its flag.
        return kind switch
        {
            FieldTypeByte => current,
            FieldTypeShort => current == FieldTypeByte ? FieldTypeShort : current,
            FieldTypeInt => current is FieldTypeByte or FieldTypeShort ? FieldTypeInt : current,
            FieldTypeLong => current switch
            {
                FieldTypeByte or FieldTypeShort or FieldTypeInt => FieldTypeLong,
                FieldTypeFloat => FieldTypeDouble,
                _ => current,
            },
            FieldTypeFloat => current switch
            {
                FieldTypeLong or FieldTypeDouble => FieldTypeDouble,
                _ => FieldTypeFloat,
            },
            _ => FieldTypeDouble,
        };
    }

    /// <summary>
    /// Widens the count type for a collection of this length and never narrows it, so it ends up
    /// fitting the longest one. Starting from Byte, 255 keeps Byte, 256 gives Short and 70000 gives
    /// Int.
    /// </summary>
    private void WidenCount(int count)
    {
        _countType = _countType switch
        {
            CountTypeByte => count < 256 ? CountTypeByte : count < 65536 ? CountTypeShort : CountTypeInt,
            CountTypeShort => count > ushort.MaxValue ? CountTypeInt : CountTypeShort,
            _ => _countType,
        };
    }
}
