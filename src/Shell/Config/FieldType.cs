using System.Globalization;
using System.Numerics;
using System.Text;
using static System.FormattableString;

namespace Assets.Script.Config;

/// <summary>
/// The stored type of a config field: a scalar code, or a list or dictionary with the width of its
/// element count and the types of its values (and keys). Decodes and encodes values of its type, and
/// grows to fit new values when a table is built from JSON.
/// </summary>
public sealed partial class FieldType : IEquatable<FieldType>
{
    public const byte FieldTypeNull = 0;
    public const byte FieldTypeByte = 1;
    public const byte FieldTypeShort = 2;
    public const byte FieldTypeInt = 3;
    public const byte FieldTypeLong = 4;
    public const byte FieldTypeFloat = 5;
    public const byte FieldTypeDouble = 6;
    public const byte FieldTypeString = 7;
    public const byte FieldTypeArray = 8;
    public const byte FieldTypeDictionary = 9;

    /// <summary>Opens every type encoding; anything else there means the descriptor is corrupt.</summary>
    public const short TypeMarker = 11058;

    /// <summary>Count of one unsigned byte.</summary>
    public const byte CountTypeByte = 1;

    /// <summary>Count of 16 bits, unsigned.</summary>
    public const byte CountTypeShort = 2;

    /// <summary>Count of a signed 32-bit value (never negative in a valid file).</summary>
    public const byte CountTypeInt = 3;

    /// <summary>Deepest nesting of lists and dictionaries read or built; deeper types are refused, not recursed into.</summary>
    public const int MaxNestingDepth = 16;

    // Largest magnitudes whose integers single and double precision hold without rounding.
    private const int SingleSignificandBits = 24;
    private const int DoubleSignificandBits = 53;

    private byte _fieldType;
    private FieldType? _valueType;
    private FieldType? _keyType;
    private byte _countType = CountTypeByte;

    // Fewest bytes one value of this type occupies; set when the type is read from a file. Bounds
    // element counts before anything is allocated for them.
    private int _minValueSize;

    // Inference only: an integer that single precision would round has been seen, so this field can
    // widen to Double but never settle on Float.
    private bool _holdsIntegerBeyondSingle;

    /// <summary>A type of code Null and count type 1, as inference starts from.</summary>
    public FieldType()
    {
    }

    /// <summary>A type built directly (tests and tools); <paramref name="valueType"/> and <paramref name="keyType"/> as the code needs.</summary>
    public FieldType(byte code, FieldType? valueType = null, FieldType? keyType = null, byte countType = CountTypeByte)
    {
        _fieldType = code;
        if (IsCollection)
            _valueType = valueType ?? new FieldType();
        if (code == FieldTypeDictionary)
            _keyType = keyType ?? new FieldType();
        _countType = countType;
        _minValueSize = ComputeMinValueSize();
    }

    public byte Code => _fieldType;

    /// <summary>Element type of a list, value type of a dictionary; null otherwise.</summary>
    public FieldType? ValueType => _valueType;

    /// <summary>Key type of a dictionary; null otherwise.</summary>
    public FieldType? KeyType => _keyType;

    public byte CountType => _countType;

    public bool IsCollection => _fieldType is FieldTypeArray or FieldTypeDictionary;

    /// <summary>Reads a type encoding; false when a marker is wrong, the data ends, or the nesting is too deep.</summary>
    public bool DeSerializeType(ConfigByteBuffer buffer) => ReadType(buffer, 0) == null;

    /// <summary>Reads a type encoding; null, or the reason it is not one.</summary>
    internal string? ReadType(ConfigByteBuffer buffer, int depth)
    {
        if (depth > MaxNestingDepth)
            return "type nested deeper than " + MaxNestingDepth;
        var start = buffer.Pos;
        if (!buffer.ReadShort(out var marker))
            return "type ends at offset " + start;
        if (marker != TypeMarker)
            return Invariant($"bad type marker {marker} at offset {start}");
        if (!buffer.ReadByte(out _fieldType))
            return "type ends at offset " + buffer.Pos;
        if (IsCollection)
        {
            if (!buffer.ReadByte(out _countType))
                return "type ends at offset " + buffer.Pos;
            _valueType = new FieldType();
            var failure = _valueType.ReadType(buffer, depth + 1);
            if (failure != null)
                return failure;
            if (_fieldType == FieldTypeDictionary)
            {
                _keyType = new FieldType();
                failure = _keyType.ReadType(buffer, depth + 1);
                if (failure != null)
                    return failure;
            }
        }
        _minValueSize = ComputeMinValueSize();
        return null;
    }

    public void SerializeType(ConfigByteBuffer buffer)
    {
        buffer.WriteShort(TypeMarker);
        buffer.WriteByte(_fieldType);
        if (!IsCollection)
            return;
        buffer.WriteByte(_countType);
        (_valueType ?? new FieldType()).SerializeType(buffer);
        if (_fieldType == FieldTypeDictionary)
            (_keyType ?? new FieldType()).SerializeType(buffer);
    }

    /// <summary>
    /// Decodes one value of this type into <paramref name="sink"/> in its script form: integers for
    /// Byte, Short and Int (and Long, whose values scripts see as numbers), Float as an integer when it is
    /// whole within the 32-bit range, lists and dictionaries as maps whose keys are integers for Byte,
    /// Short and Int key types and text otherwise. Fails on a Null value, bad data or short data.
    /// </summary>
    public bool DecodeValue<TSink>(ConfigByteBuffer buffer, ref TSink sink) where TSink : struct, IConfigValueSink
    {
        switch (_fieldType)
        {
            case FieldTypeByte:
            {
                if (!buffer.ReadByte(out var value))
                    return false;
                sink.Integer(value);
                return true;
            }
            case FieldTypeShort:
            {
                if (!buffer.ReadShort(out var value))
                    return false;
                sink.Integer(value);
                return true;
            }
            case FieldTypeInt:
            {
                if (!buffer.ReadInt(out var value))
                    return false;
                sink.Integer(value);
                return true;
            }
            case FieldTypeLong:
            {
                if (!buffer.ReadLong(out var value))
                    return false;
                sink.Integer(value);
                return true;
            }
            case FieldTypeFloat:
            {
                if (!buffer.ReadFloat(out var value))
                    return false;
                if (IsWholeInt32(value))
                    sink.Integer((int)value);
                else
                    sink.Single(value);
                return true;
            }
            case FieldTypeDouble:
            {
                if (!buffer.ReadDouble(out var value))
                    return false;
                sink.Double(value);
                return true;
            }
            case FieldTypeString:
            {
                if (!buffer.ReadSpan(out var text))
                    return false;
                sink.Text(text);
                return true;
            }
            case FieldTypeArray:
                return DecodeList(buffer, ref sink);
            case FieldTypeDictionary:
                return DecodeDictionary(buffer, ref sink);
            default:
                return false;
        }
    }

    private bool DecodeList<TSink>(ConfigByteBuffer buffer, ref TSink sink) where TSink : struct, IConfigValueSink
    {
        var element = _valueType!;
        if (!ReadElementCount(buffer, out var count))
            return false;
        sink.BeginList(count);
        for (var i = 0; i < count; i++)
        {
            if (!element.DecodeValue(buffer, ref sink))
                return false;
            sink.EndListElement(i + 1);
        }
        sink.EndList();
        return true;
    }

    private bool DecodeDictionary<TSink>(ConfigByteBuffer buffer, ref TSink sink) where TSink : struct, IConfigValueSink
    {
        var key = _keyType!;
        var value = _valueType!;
        if (!ReadElementCount(buffer, out var count))
            return false;
        sink.BeginMap(count);
        Span<byte> keyText = stackalloc byte[32];
        for (var i = 0; i < count; i++)
        {
            if (!key.DecodeKey(buffer, ref sink, keyText) || !value.DecodeValue(buffer, ref sink))
                return false;
            sink.EndMapEntry();
        }
        sink.EndMap();
        return true;
    }

    /// <summary>A dictionary key: an integer for Byte, Short and Int, the invariant text form for the other scalars.</summary>
    private bool DecodeKey<TSink>(ConfigByteBuffer buffer, ref TSink sink, Span<byte> scratch) where TSink : struct, IConfigValueSink
    {
        var kind = ReadScalar(buffer, out var integer, out var number, out var text);
        switch (kind)
        {
            case ConfigScalarKind.Integer when _fieldType != FieldTypeLong:
                sink.MapKey(integer);
                return true;
            case ConfigScalarKind.Text:
                sink.MapKey(text);
                return true;
            case ConfigScalarKind.None:
                return false;
            default:
                if (!TryFormatScalar(kind, integer, number, scratch, out var written))
                    return false;
                sink.MapKey(scratch[..written]);
                return true;
        }
    }

    /// <summary>
    /// Reads one scalar: its exact integer, its number (Float widened to double), or its UTF-8 text in
    /// place. Lists, dictionaries and Null give <see cref="ConfigScalarKind.None"/>.
    /// </summary>
    internal ConfigScalarKind ReadScalar(ConfigByteBuffer buffer, out long integer, out double number, out ReadOnlySpan<byte> text)
    {
        integer = 0;
        number = 0;
        text = default;
        switch (_fieldType)
        {
            case FieldTypeByte:
                if (!buffer.ReadByte(out var b))
                    return ConfigScalarKind.None;
                integer = b;
                number = b;
                return ConfigScalarKind.Integer;
            case FieldTypeShort:
                if (!buffer.ReadShort(out var s))
                    return ConfigScalarKind.None;
                integer = s;
                number = s;
                return ConfigScalarKind.Integer;
            case FieldTypeInt:
                if (!buffer.ReadInt(out var i))
                    return ConfigScalarKind.None;
                integer = i;
                number = i;
                return ConfigScalarKind.Integer;
            case FieldTypeLong:
                if (!buffer.ReadLong(out integer))
                    return ConfigScalarKind.None;
                number = integer;
                return ConfigScalarKind.Integer;
            case FieldTypeFloat:
                if (!buffer.ReadFloat(out var f))
                    return ConfigScalarKind.None;
                number = f;
                return ConfigScalarKind.Single;
            case FieldTypeDouble:
                if (!buffer.ReadDouble(out number))
                    return ConfigScalarKind.None;
                return ConfigScalarKind.Double;
            case FieldTypeString:
                return buffer.ReadSpan(out text) ? ConfigScalarKind.Text : ConfigScalarKind.None;
            default:
                return ConfigScalarKind.None;
        }
    }

    /// <summary>
    /// The invariant text form of a numeric scalar as scripts see it: integers in decimal, a Float that is
    /// whole within the 32-bit range as that integer, other Floats and Doubles in their shortest form.
    /// </summary>
    internal static bool TryFormatScalar(ConfigScalarKind kind, long integer, double number, Span<byte> destination, out int written)
    {
        var invariant = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case ConfigScalarKind.Integer:
                return integer.TryFormat(destination, out written, default, invariant);
            case ConfigScalarKind.Single:
                var single = (float)number;
                return IsWholeInt32(single)
                    ? ((int)single).TryFormat(destination, out written, default, invariant)
                    : single.TryFormat(destination, out written, default, invariant);
            case ConfigScalarKind.Double:
                return number.TryFormat(destination, out written, default, invariant);
            default:
                written = 0;
                return false;
        }
    }

    /// <summary>The text form of a numeric scalar as a string; see <see cref="TryFormatScalar"/>.</summary>
    internal static string FormatScalar(ConfigScalarKind kind, long integer, double number)
    {
        Span<byte> text = stackalloc byte[32];
        return TryFormatScalar(kind, integer, number, text, out var written)
            ? Encoding.ASCII.GetString(text[..written])
            : string.Empty;
    }

    /// <summary>
    /// Reads and discards one value, checking every length as a decode would, so the fields after it
    /// stay aligned. Fails exactly where a decode of the value would fail on short data or a Null value.
    /// </summary>
    public bool SkipValue(ConfigByteBuffer buffer)
    {
        switch (_fieldType)
        {
            case FieldTypeByte:
                return buffer.Skip(1);
            case FieldTypeShort:
                return buffer.Skip(2);
            case FieldTypeInt:
                return buffer.Skip(4);
            case FieldTypeLong:
                return buffer.Skip(8);
            case FieldTypeFloat:
                return buffer.ReadFloat(out _);
            case FieldTypeDouble:
                return buffer.ReadDouble(out _);
            case FieldTypeString:
                return buffer.ReadSpan(out _);
            case FieldTypeArray:
            {
                var element = _valueType!;
                if (!ReadElementCount(buffer, out var count))
                    return false;
                for (var i = 0; i < count; i++)
                {
                    if (!element.SkipValue(buffer))
                        return false;
                }
                return true;
            }
            case FieldTypeDictionary:
            {
                var key = _keyType!;
                var value = _valueType!;
                if (!ReadElementCount(buffer, out var count))
                    return false;
                for (var i = 0; i < count; i++)
                {
                    if (!key.SkipValue(buffer) || !value.SkipValue(buffer))
                        return false;
                }
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// Reads a collection's element count by the count type (an unknown count type stores none and reads
    /// 0), and refuses a count that the remaining bytes could not hold, so nothing is sized from a corrupt
    /// count.
    /// </summary>
    internal bool ReadElementCount(ConfigByteBuffer buffer, out int count)
    {
        var elementMinSize = _fieldType == FieldTypeDictionary
            ? _keyType!._minValueSize + _valueType!._minValueSize
            : _valueType!._minValueSize;
        return ReadCount(buffer, elementMinSize, out count);
    }

    private bool ReadCount(ConfigByteBuffer buffer, int elementMinSize, out int count)
    {
        count = 0;
        switch (_countType)
        {
            case CountTypeByte:
                if (!buffer.ReadByte(out var b))
                    return false;
                count = b;
                break;
            case CountTypeShort:
                if (!buffer.ReadShort(out var s))
                    return false;
                count = (ushort)s;
                break;
            case CountTypeInt:
                if (!buffer.ReadInt(out count) || count < 0)
                    return false;
                break;
            default:
                return true;
        }
        return (long)count * Math.Max(1, elementMinSize) <= buffer.Remaining;
    }

    private int ComputeMinValueSize()
    {
        switch (_fieldType)
        {
            case FieldTypeByte:
                return 1;
            case FieldTypeShort:
            case FieldTypeString:
                return 2;
            case FieldTypeInt:
                return 4;
            case FieldTypeLong:
                return 8;
            case FieldTypeFloat:
                return 6;
            case FieldTypeDouble:
                return 10;
            case FieldTypeArray:
            case FieldTypeDictionary:
                return _countType switch
                {
                    CountTypeByte => 1,
                    CountTypeShort => 2,
                    CountTypeInt => 4,
                    _ => 0,
                };
            default:
                return 0;
        }
    }

    /// <summary>A Float that scripts see as an integer: whole and within the 32-bit range.</summary>
    internal static bool IsWholeInt32(float value) =>
        value >= -2147483648f && value < 2147483648f && value == MathF.Truncate(value);

    /// <summary>A finite whole number inside the 64-bit range, as that integer.</summary>
    internal static bool TryWholeInt64(double value, out long integer)
    {
        // 2^63 is the first double past long.MaxValue; -2^63 is long.MinValue itself.
        if (double.IsFinite(value) && value == Math.Truncate(value) && value >= -9223372036854775808.0 && value < 9223372036854775808.0)
        {
            integer = (long)value;
            return true;
        }
        integer = 0;
        return false;
    }

    /// <summary>True when <paramref name="value"/> has at most <paramref name="bits"/> significant bits, so a float of that precision holds it exactly.</summary>
    internal static bool FitsSignificand(long value, int bits)
    {
        var magnitude = value < 0 ? (ulong)(-(value + 1)) + 1 : (ulong)value;
        if (magnitude == 0)
            return true;
        var width = 64 - BitOperations.LeadingZeroCount(magnitude) - BitOperations.TrailingZeroCount(magnitude);
        return width <= bits;
    }

    private static string KindOf(object? value) => value switch
    {
        null => "null",
        bool => "boolean",
        _ when ReferenceEquals(value, NullElement) => "null",
        _ => value.GetType().Name,
    };

    public bool Equals(FieldType? other)
    {
        if (other is null)
            return false;
        if (ReferenceEquals(this, other))
            return true;
        if (_fieldType != other._fieldType)
            return false;
        if (!IsCollection)
            return true;
        return Equals(_valueType, other._valueType) && (_fieldType != FieldTypeDictionary || Equals(_keyType, other._keyType));
    }

    public override bool Equals(object? obj) => obj is FieldType other && Equals(other);

    // Codes only: a type's nested types grow during inference, so hashing them would break dictionaries.
    public override int GetHashCode() => _fieldType;

    public override string ToString() => _fieldType switch
    {
        FieldTypeNull => "null",
        FieldTypeByte => "byte",
        FieldTypeShort => "short",
        FieldTypeInt => "int",
        FieldTypeLong => "long",
        FieldTypeFloat => "float",
        FieldTypeDouble => "double",
        FieldTypeString => "string",
        FieldTypeArray => "list<" + (_valueType?.ToString() ?? "null") + ">",
        FieldTypeDictionary => "dictionary<" + (_keyType?.ToString() ?? "null") + "," + (_valueType?.ToString() ?? "null") + ">",
        _ => "error",
    };
}
