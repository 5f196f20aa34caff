using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Arrays of numbers and strings as Lua sequences: an array becomes a new table with its elements at
/// 1..n, and a table passed for an array gives its elements 1..#t (a nil value gives a null array). An
/// element of the wrong type is an argument error that names its position, so a script sees which one.
/// </summary>
public sealed unsafe partial class LuaState
{
    public int[]? CheckInt32Array(int index) => CheckArray(index, "number", static (s, i) =>
    {
        var value = s.ElementNumber(i);
        return value > int.MinValue - 1.0 && value < int.MaxValue + 1.0 ? (int)value : throw new FormatException("has no 32-bit integer representation");
    });

    public long[]? CheckInt64Array(int index) => CheckArray(index, "number", static (s, i) =>
    {
        var value = s.ElementNumber(i);
        return value >= -9.2233720368547758E18 && value < 9.2233720368547758E18 ? (long)value : throw new FormatException("has no 64-bit integer representation");
    });

    public float[]? CheckSingleArray(int index) => CheckArray(index, "number", static (s, i) => (float)s.ElementNumber(i));

    public double[]? CheckDoubleArray(int index) => CheckArray(index, "number", static (s, i) => s.ElementNumber(i));

    /// <summary>Strings (numbers give their text); a nil hole in the sequence cannot occur, as #t stops before it.</summary>
    public string[]? CheckStringArray(int index) => CheckArray(index, "string", static (s, i) =>
        s.TypeOf(i) is LuaType.String or LuaType.Number ? s.ToText(i)! : throw new FormatException("is a " + s.TypeNameOf(i)));

    public void PushArray(int[]? values) => PushArray(values, static (s, v) => s.PushNumber(v));

    public void PushArray(long[]? values) => PushArray(values, static (s, v) => s.PushNumber(v));

    public void PushArray(float[]? values) => PushArray(values, static (s, v) => s.PushNumber(v));

    public void PushArray(double[]? values) => PushArray(values, static (s, v) => s.PushNumber(v));

    /// <summary>Null elements become holes (nil), so the sequence's length then stops before the first one.</summary>
    public void PushArray(string?[]? values) => PushArray(values, static (s, v) => s.PushString(v));

    private double ElementNumber(int index) =>
        lua_type(_current, index) == (int)LuaType.Number ? lua_tonumber(_current, index) : throw new FormatException("is a " + TypeNameOf(index));

    private T[]? CheckArray<T>(int index, string elementName, Func<LuaState, int, T> read)
    {
        var L = _current;
        var type = lua_type(L, index);
        if (type <= (int)LuaType.Nil)
            return null;
        if (type != (int)LuaType.Table)
            throw ArgumentTypeError(index, "table");
        index = AbsoluteIndex(index);
        var length = checked((int)lua_objlen(L, index));
        var values = length == 0 ? Array.Empty<T>() : new T[length];
        if (!EnsureStack(1))
            throw new LuaArgumentException(index, "no stack space to read the table");
        for (var i = 0; i < length; i++)
        {
            lua_rawgeti(L, index, i + 1);
            try
            {
                values[i] = read(this, -1);
            }
            catch (FormatException e)
            {
                throw new LuaArgumentException(index, "table of " + elementName + "s expected, element " + (i + 1) + " " + e.Message);
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
        return values;
    }

    private void PushArray<T>(T[]? values, Action<LuaState, T> push)
    {
        if (values == null)
        {
            PushNil();
            return;
        }
        var L = _current;
        lua_createtable(L, values.Length, 0);
        if (!EnsureStack(1))
            throw new InvalidOperationException("no stack space to fill the table");
        for (var i = 0; i < values.Length; i++)
        {
            push(this, values[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }
}
