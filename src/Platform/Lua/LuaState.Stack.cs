using System.Buffers;
using System.Text;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

// The stack API: pushes, reads, checks and table building on the running coroutine's stack.
public sealed unsafe partial class LuaState
{
    /// <summary>The stack top: the number of values on the running stack. Setting it drops or pads with nil.</summary>
    public int Top
    {
        get => lua_gettop(_current);
        set => lua_settop(_current, value);
    }

    /// <summary>Arguments of the running host function (the stack top inside it).</summary>
    public int ArgumentCount => lua_gettop(_current);

    /// <summary>Makes room for <paramref name="count"/> more values; false when the stack cannot grow.</summary>
    public bool EnsureStack(int count) => lua_checkstack(_current, count) != 0;

    public void Pop(int count) => lua_settop(_current, -count - 1);

    public void PushValue(int index) => lua_pushvalue(_current, index);

    public LuaType TypeOf(int index) => (LuaType)lua_type(_current, index);

    /// <summary>The Lua name of the value's type ("nil", "number", ...; "no value" past the top).</summary>
    public string TypeNameOf(int index) => TypeName(TypeOf(index));

    public bool IsNil(int index) => lua_type(_current, index) <= (int)LuaType.Nil;

    public bool IsBoolean(int index) => lua_type(_current, index) == (int)LuaType.Boolean;

    public bool IsNumber(int index) => lua_type(_current, index) == (int)LuaType.Number;

    /// <summary>A number without a fractional part.</summary>
    public bool IsInteger(int index)
    {
        if (lua_type(_current, index) != (int)LuaType.Number)
            return false;
        var value = lua_tonumber(_current, index);
        return Math.Floor(value) == value;
    }

    public bool IsString(int index) => lua_type(_current, index) == (int)LuaType.String;

    public bool IsTable(int index) => lua_type(_current, index) == (int)LuaType.Table;

    public bool IsFunction(int index) => lua_type(_current, index) == (int)LuaType.Function;

    /// <summary>A host object userdata whose object is a <typeparamref name="T"/>.</summary>
    public bool IsObject<T>(int index) where T : class => HostObjectAt(index) is T;

    public bool ToBoolean(int index) => lua_toboolean(_current, index) != 0;

    /// <summary>The number (or numeric string) at the index; 0 for anything else.</summary>
    public double ToNumber(int index) => lua_tonumber(_current, index);

    /// <summary>The string or number at the index as text, or null.</summary>
    public string? ToText(int index)
    {
        var type = lua_type(_current, index);
        if (type != (int)LuaType.String && type != (int)LuaType.Number)
            return null;
        nuint length;
        var text = lua_tolstring(_current, index, &length);
        // Short texts come out of the state's cache: a repeated name makes no new string.
        return text == null ? null : _texts.Get(new ReadOnlySpan<byte>(text, checked((int)length)));
    }

    /// <summary>The bytes of the string at the index, or null.</summary>
    public byte[]? ToBytes(int index)
    {
        if (lua_type(_current, index) != (int)LuaType.String)
            return null;
        nuint length;
        var text = lua_tolstring(_current, index, &length);
        return new ReadOnlySpan<byte>(text, checked((int)length)).ToArray();
    }

    /// <summary>The bytes of the string at the index without a copy; valid while the string stays on the stack.</summary>
    public ReadOnlySpan<byte> ToBytesSpan(int index)
    {
        if (lua_type(_current, index) != (int)LuaType.String)
            return default;
        nuint length;
        var text = lua_tolstring(_current, index, &length);
        return new ReadOnlySpan<byte>(text, checked((int)length));
    }

    /// <summary>A new reference to the table at the index, or null.</summary>
    public LuaTable? ToTable(int index)
    {
        if (lua_type(_current, index) != (int)LuaType.Table)
            return null;
        lua_pushvalue(_current, index);
        return TableFor(TakeReference());
    }

    /// <summary>A new reference to the function at the index, or null.</summary>
    public LuaFunction? ToFunction(int index)
    {
        if (lua_type(_current, index) != (int)LuaType.Function)
            return null;
        lua_pushvalue(_current, index);
        return new LuaFunction(this, TakeReference());
    }

    /// <summary>The host object of the userdata at the index, or null.</summary>
    public T? ToObject<T>(int index) where T : class => HostObjectAt(index) as T;

    /// <summary>A boolean; nil counts as false; anything else is an argument error.</summary>
    public bool CheckBoolean(int index)
    {
        var type = lua_type(_current, index);
        if (type == (int)LuaType.Boolean)
            return lua_toboolean(_current, index) != 0;
        if (type <= (int)LuaType.Nil)
            return false;
        throw ArgumentTypeError(index, "boolean");
    }

    public double CheckNumber(int index)
    {
        if (lua_type(_current, index) != (int)LuaType.Number)
            throw ArgumentTypeError(index, "number");
        return lua_tonumber(_current, index);
    }

    /// <summary>A number truncated toward zero; one outside the 32-bit range is an argument error.</summary>
    public int CheckInt32(int index)
    {
        var value = CheckNumber(index);
        if (!(value > int.MinValue - 1.0 && value < int.MaxValue + 1.0))
            throw new LuaArgumentException(index, "number has no 32-bit integer representation");
        return (int)value;
    }

    /// <summary>A number truncated toward zero; one outside the 64-bit range is an argument error.</summary>
    public long CheckInt64(int index)
    {
        var value = CheckNumber(index);
        if (!(value >= -9.2233720368547758E18 && value < 9.2233720368547758E18))
            throw new LuaArgumentException(index, "number has no 64-bit integer representation");
        return (long)value;
    }

    public float CheckSingle(int index) => (float)CheckNumber(index);

    /// <summary>A string (a number gives its text); nil gives null.</summary>
    public string? CheckString(int index)
    {
        var type = lua_type(_current, index);
        if (type <= (int)LuaType.Nil)
            return null;
        if (type != (int)LuaType.String && type != (int)LuaType.Number)
            throw ArgumentTypeError(index, "string");
        return ToText(index);
    }

    /// <summary>
    /// The bytes of a string, or of a number's text (the number on the stack becomes that string), read in
    /// place: valid while the value stays on the stack, so for the call it is an argument of. Nil gives none.
    /// </summary>
    public ReadOnlySpan<byte> CheckStringBytes(int index)
    {
        var type = lua_type(_current, index);
        if (type <= (int)LuaType.Nil)
            return default;
        if (type != (int)LuaType.String && type != (int)LuaType.Number)
            throw ArgumentTypeError(index, "string");
        nuint length;
        var bytes = lua_tolstring(_current, index, &length);
        return new ReadOnlySpan<byte>(bytes, checked((int)length));
    }

    /// <summary>The bytes of a string; nil gives null.</summary>
    public byte[]? CheckBytes(int index)
    {
        var type = lua_type(_current, index);
        if (type <= (int)LuaType.Nil)
            return null;
        if (type != (int)LuaType.String)
            throw ArgumentTypeError(index, "string");
        return ToBytes(index);
    }

    public LuaTable? CheckTable(int index)
    {
        var type = lua_type(_current, index);
        if (type <= (int)LuaType.Nil)
            return null;
        if (type != (int)LuaType.Table)
            throw ArgumentTypeError(index, "table");
        return ToTable(index);
    }

    public LuaFunction? CheckFunction(int index)
    {
        var type = lua_type(_current, index);
        if (type <= (int)LuaType.Nil)
            return null;
        if (type != (int)LuaType.Function)
            throw ArgumentTypeError(index, "function");
        return ToFunction(index);
    }

    /// <summary>A host object of type <typeparamref name="T"/>; nil gives null; any other value is an argument error.</summary>
    public T? CheckObject<T>(int index) where T : class
    {
        var type = lua_type(_current, index);
        if (type <= (int)LuaType.Nil)
            return null;
        if (HostObjectAt(index) is T value)
            return value;
        throw ArgumentTypeError(index, typeof(T).Name);
    }

    /// <summary>The object a method is called on (index 1); it must be a <typeparamref name="T"/>.</summary>
    public T CheckSelf<T>() where T : class
    {
        if (HostObjectAt(1) is T value)
            return value;
        throw new LuaArgumentException(1, "calling on bad self (" + typeof(T).Name + " expected, got " + TypeNameOf(1) + ")");
    }

    /// <summary>The error for a nil passed where a value is required.</summary>
    public LuaArgumentException NilArgument(int index, string expected) =>
        new(index, expected + " expected, got " + TypeNameOf(index));

    /// <summary>The error for a call that no overload takes: lists the Lua types of the arguments from <paramref name="firstArgument"/> on.</summary>
    public LuaArgumentException NoOverload(string function, int firstArgument)
    {
        var text = new StringBuilder("no overload of '").Append(function).Append("' takes (");
        for (var i = firstArgument; i <= ArgumentCount; i++)
        {
            if (i > firstArgument)
                text.Append(", ");
            text.Append(TypeNameOf(i));
        }
        return new LuaArgumentException(0, text.Append(')').ToString());
    }

    public void PushNil() => lua_pushnil(_current);

    public void PushBoolean(bool value) => lua_pushboolean(_current, value ? 1 : 0);

    public void PushNumber(double value) => lua_pushnumber(_current, value);

    /// <summary>Pushes an integer (as a Lua number: exact up to 2^53).</summary>
    public void PushInteger(long value) => lua_pushnumber(_current, value);

    /// <summary>Pushes a text as UTF-8; null pushes nil.</summary>
    public void PushString(string? value)
    {
        if (value == null)
        {
            lua_pushnil(_current);
            return;
        }
        if (value.Length <= StackEncodeLimit / 3)
        {
            var buffer = stackalloc byte[StackEncodeLimit];
            int length;
            fixed (char* chars = value)
                length = Encoding.UTF8.GetBytes(chars, value.Length, buffer, StackEncodeLimit);
            lua_pushlstring(_current, buffer, (nuint)length);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(value.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* bytes = rented)
                lua_pushlstring(_current, bytes, (nuint)length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes bytes as a Lua string (UTF-8 text or binary).</summary>
    public void PushString(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* pointer = bytes)
            lua_pushlstring(_current, pointer == null ? (byte*)_failureMarker : pointer, (nuint)bytes.Length);
    }

    /// <summary>Pushes bytes as a Lua string; null pushes nil.</summary>
    public void PushBytes(byte[]? bytes)
    {
        if (bytes == null)
            lua_pushnil(_current);
        else
            PushString(bytes.AsSpan());
    }

    public void PushTable(LuaTable? table)
    {
        if (table == null)
            lua_pushnil(_current);
        else
            table.PushOnto(this);
    }

    public void PushFunction(LuaFunction? function)
    {
        if (function == null)
            lua_pushnil(_current);
        else
            function.PushOnto(this);
    }

    /// <summary>
    /// Pushes a host object as userdata with the metatable of its type's binding (or of its nearest bound
    /// base type); the same object gives the same userdata while Lua holds it. Null pushes nil.
    /// </summary>
    public void PushObject(object? value)
    {
        var L = _current;
        if (value == null)
        {
            lua_pushnil(L);
            return;
        }
        var cache = _core[(int)LuaCoreScript.Results.ObjectCache];
        if (_objects.TryGetId(value, out var id))
        {
            PushReference(cache);
            lua_rawgeti(L, -1, id);
            if (lua_type(L, -1) == (int)LuaType.Userdata)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        else
        {
            id = _objects.Add(value);
            if (_tracker != null)
                TrackObject(id);
        }
        // A new userdata for the id; its collection queues one release.
        *(int*)lua_newuserdata(L, sizeof(int)) = id;
        PushReference(MetatableFor(value.GetType()));
        lua_setmetatable(L, -2);
        _objects.AddUserdata(id);
        PushReference(cache);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_settop(L, -2);
    }

    /// <summary>Pushes a new table and returns its absolute index.</summary>
    public int PushNewTable(int arrayCount = 0, int hashCount = 0)
    {
        lua_createtable(_current, Math.Max(0, arrayCount), Math.Max(0, hashCount));
        return lua_gettop(_current);
    }

    /// <summary>
    /// table[key] = value without metamethods, with the key and value on top (key below value); pops both.
    /// A nil or NaN key is refused with an exception before anything reaches Lua.
    /// </summary>
    public void RawSet(int tableIndex)
    {
        var L = _current;
        tableIndex = AbsoluteIndex(tableIndex);
        if (lua_type(L, tableIndex) != (int)LuaType.Table)
            throw new InvalidOperationException("the value at " + tableIndex + " is not a table");
        var keyType = lua_type(L, -2);
        if (keyType <= (int)LuaType.Nil || (keyType == (int)LuaType.Number && double.IsNaN(lua_tonumber(L, -2))))
            throw new ArgumentException("a table key cannot be nil or NaN");
        lua_rawset(L, tableIndex);
        // A new key can grow the table and move its array part.
        InvalidateArrayViews();
    }

    /// <summary>table[n] = value without metamethods, with the value on top; pops it.</summary>
    public void RawSetInteger(int tableIndex, int n)
    {
        var L = _current;
        tableIndex = AbsoluteIndex(tableIndex);
        if (lua_type(L, tableIndex) != (int)LuaType.Table)
            throw new InvalidOperationException("the value at " + tableIndex + " is not a table");
        lua_rawseti(L, tableIndex, n);
        InvalidateArrayViews();
    }

    /// <summary>Pushes table[key] without metamethods, with the key on top (replaced by the value).</summary>
    public void RawGet(int tableIndex)
    {
        tableIndex = AbsoluteIndex(tableIndex);
        if (lua_type(_current, tableIndex) != (int)LuaType.Table)
            throw new InvalidOperationException("the value at " + tableIndex + " is not a table");
        lua_rawget(_current, tableIndex);
    }

    /// <summary>Pushes table[n] without metamethods.</summary>
    public void RawGetInteger(int tableIndex, int n)
    {
        tableIndex = AbsoluteIndex(tableIndex);
        if (lua_type(_current, tableIndex) != (int)LuaType.Table)
            throw new InvalidOperationException("the value at " + tableIndex + " is not a table");
        lua_rawgeti(_current, tableIndex, n);
    }

    /// <summary>Takes the table on top off the stack and returns a reference to it.</summary>
    public LuaTable PopTable()
    {
        if (lua_type(_current, -1) != (int)LuaType.Table)
            throw new InvalidOperationException("the value on top is not a table");
        return TableFor(TakeReference());
    }

    /// <summary>Takes the function on top off the stack and returns a reference to it.</summary>
    public LuaFunction PopFunction()
    {
        if (lua_type(_current, -1) != (int)LuaType.Function)
            throw new InvalidOperationException("the value on top is not a function");
        return new LuaFunction(this, TakeReference());
    }
}
