using System.Globalization;

namespace Assets.Script.Config;

/// <summary>
/// A numeric record field (byte, short, int, long, float or double). A stored number converts directly,
/// a stored text is parsed as an invariant floating-point number. Integer targets take the value toward
/// zero; a value outside the target's range, or not a number, fails the row rather than wrapping.
/// Stored integers reach integer targets exactly, without passing through a double.
/// </summary>
internal sealed class ConfigNumberConverter<T> : ConfigValueConverter<T> where T : struct
{
    public override bool Convert(ConfigByteBuffer buffer, FieldType stored, out T value)
    {
        value = default;
        var kind = stored.ReadScalar(buffer, out var integer, out var number, out var text);
        switch (kind)
        {
            case ConfigScalarKind.None:
                return false;
            case ConfigScalarKind.Text:
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number))
                    return false;
                break;
        }
        var exact = kind == ConfigScalarKind.Integer;

        // The type tests fold away per instantiation, and the casts through object do not box.
        if (typeof(T) == typeof(double))
        {
            value = (T)(object)(exact ? (double)integer : number);
            return true;
        }
        if (typeof(T) == typeof(float))
        {
            var single = exact ? (float)integer : (float)number;
            if (float.IsInfinity(single) && !double.IsInfinity(number))
                return false;
            value = (T)(object)single;
            return true;
        }
        if (!exact && !FieldType.TryWholeInt64(Math.Truncate(number), out integer))
            return false;
        if (typeof(T) == typeof(long))
        {
            value = (T)(object)integer;
            return true;
        }
        if (typeof(T) == typeof(int))
        {
            if (integer is < int.MinValue or > int.MaxValue)
                return false;
            value = (T)(object)(int)integer;
            return true;
        }
        if (typeof(T) == typeof(short))
        {
            if (integer is < short.MinValue or > short.MaxValue)
                return false;
            value = (T)(object)(short)integer;
            return true;
        }
        if (typeof(T) == typeof(byte))
        {
            if (integer is < byte.MinValue or > byte.MaxValue)
                return false;
            value = (T)(object)(byte)integer;
            return true;
        }
        return false;
    }
}
