using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// A Lua table held by C#. Reads and writes are raw (no metamethods run), so none of them executes Lua
/// code; a null string key is refused. Main thread only. For building many tables at once use the
/// state's stack API (<see cref="LuaState.PushNewTable"/>) and take only the outer one as a
/// <see cref="LuaTable"/>.
/// </summary>
public sealed unsafe partial class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
        Address = AddressOf(state, reference);
    }

    /// <summary>The native table object; stable while this reference keeps the table alive.</summary>
    public nint Address { get; private set; }

    /// <summary>
    /// Releases the table as <see cref="LuaReference.Dispose"/> does and gives this object back to its
    /// state, which hands it out again for the next table it passes to C#, instead of a new one. Only for
    /// the sole holder of this object (a tie it made for one argument): whoever else kept it would find
    /// another table behind it.
    /// </summary>
    public void Recycle()
    {
        var state = IsAlive ? State : null;
        Dispose();
        state?.KeepSpareTable(this);
    }

    /// <summary>A released object takes <paramref name="reference"/>, a table of <paramref name="state"/>.</summary>
    internal void Rebind(LuaState state, int reference)
    {
        RebindReference(state, reference);
        Address = AddressOf(state, reference);
    }

    private static nint AddressOf(LuaState state, int reference)
    {
        state.PushReference(reference);
        var address = (nint)lua_topointer(state.Current, -1);
        lua_settop(state.Current, -2);
        return address;
    }

    /// <summary>The border of the array part, as the length operator gives it without metamethods.</summary>
    public int Length
    {
        get
        {
            var state = Begin(out var top);
            var length = (int)lua_objlen(state.Current, -1);
            lua_settop(state.Current, top);
            return length;
        }
    }

    public LuaType TypeOf(string key) => Read(key, static (s, i) => s.TypeOf(i));

    public LuaType TypeOf(int index) => Read(index, static (s, i) => s.TypeOf(i));

    /// <summary>The number under the key, or 0 when the value there is not a number.</summary>
    public double GetNumber(string key) => Read(key, static (s, i) => s.IsNumber(i) ? s.ToNumber(i) : 0);

    public double GetNumber(int index) => Read(index, static (s, i) => s.IsNumber(i) ? s.ToNumber(i) : 0);

    /// <summary>The boolean under the key with Lua's truth: false for nil and false, true otherwise.</summary>
    public bool GetBoolean(string key) => Read(key, static (s, i) => s.ToBoolean(i));

    public bool GetBoolean(int index) => Read(index, static (s, i) => s.ToBoolean(i));

    /// <summary>The string (or number as text) under the key, or null.</summary>
    public string? GetString(string key) => Read(key, static (s, i) => s.ToText(i));

    public string? GetString(int index) => Read(index, static (s, i) => s.ToText(i));

    public LuaTable? GetTable(string key) => Read(key, static (s, i) => s.ToTable(i));

    public LuaTable? GetTable(int index) => Read(index, static (s, i) => s.ToTable(i));

    public LuaFunction? GetFunction(string key) => Read(key, static (s, i) => s.ToFunction(i));

    public LuaFunction? GetFunction(int index) => Read(index, static (s, i) => s.ToFunction(i));

    /// <summary>The host object under the key, or null.</summary>
    public T? GetObject<T>(string key) where T : class => Read(key, static (s, i) => s.ToObject<T>(i));

    public void Set(string key, double value) => Write(key, value, static (s, v) => s.PushNumber(v));

    public void Set(int index, double value) => Write(index, value, static (s, v) => s.PushNumber(v));

    public void Set(string key, bool value) => Write(key, value, static (s, v) => s.PushBoolean(v));

    public void Set(int index, bool value) => Write(index, value, static (s, v) => s.PushBoolean(v));

    /// <summary>Stores a string; null removes the key.</summary>
    public void Set(string key, string? value) => Write(key, value, static (s, v) => s.PushString(v));

    public void Set(int index, string? value) => Write(index, value, static (s, v) => s.PushString(v));

    /// <summary>Stores a table; null removes the key.</summary>
    public void Set(string key, LuaTable? value) => Write(key, value, static (s, v) => s.PushTable(v));

    public void Set(int index, LuaTable? value) => Write(index, value, static (s, v) => s.PushTable(v));

    public void Set(string key, LuaFunction? value) => Write(key, value, static (s, v) => s.PushFunction(v));

    public void Set(int index, LuaFunction? value) => Write(index, value, static (s, v) => s.PushFunction(v));

    /// <summary>Stores a host object as userdata; null removes the key.</summary>
    public void SetObject(string key, object? value) => Write(key, value, static (s, v) => s.PushObject(v));

    public void SetObject(int index, object? value) => Write(index, value, static (s, v) => s.PushObject(v));

    public void Remove(string key) => Write(key, 0, static (s, _) => s.PushNil());

    public void Remove(int index) => Write(index, 0, static (s, _) => s.PushNil());

    /// <summary>
    /// A view of the table's array part for numbers and booleans, valid until Lua code runs again (running
    /// Lua may move the array part). Direct when the state's probe accepted the memory layout.
    /// </summary>
    public LuaArraySlots GetArraySlots()
    {
        var state = State;
        state.CheckOwner();
        if (state.DirectSlotAccess)
            return LuaArraySlots.Direct(Address);
        return LuaArraySlots.Portable(this, Length + 1);
    }

    /// <summary>The value at an integer key as the tagged pattern a direct slot would hold (no payload for references).</summary>
    internal ulong ReadSlotBits(int index) => Read(index, static (s, i) => s.TypeOf(i) switch
    {
        LuaType.Number => LuaSlotLayout.FromNumber(s.ToNumber(i)),
        LuaType.Boolean => s.ToBoolean(i) ? LuaSlotLayout.TrueBits : LuaSlotLayout.FalseBits,
        LuaType.String => TagBits(4),
        LuaType.Thread => TagBits(6),
        LuaType.Function => TagBits(8),
        LuaType.Table => TagBits(11),
        LuaType.Userdata => TagBits(12),
        LuaType.LightUserdata => TagBits(3),
        _ => LuaSlotLayout.NilBits,
    });

    // LuaJIT's type tags are the complements of small numbers; the tag fills bits 47 to 63.
    private static ulong TagBits(int complement) => (ulong)(long)~complement << LuaSlotLayout.TagShift;

    private LuaState Begin(out int top)
    {
        var state = State;
        state.CheckOwner();
        top = lua_gettop(state.Current);
        PushOnto(state);
        return state;
    }

    private T Read<T>(string key, Func<LuaState, int, T> read)
    {
        ArgumentNullException.ThrowIfNull(key);
        var state = Begin(out var top);
        try
        {
            state.PushString(key);
            lua_rawget(state.Current, -2);
            return read(state, -1);
        }
        finally
        {
            lua_settop(state.Current, top);
        }
    }

    private T Read<T>(int index, Func<LuaState, int, T> read)
    {
        var state = Begin(out var top);
        try
        {
            lua_rawgeti(state.Current, -1, index);
            return read(state, -1);
        }
        finally
        {
            lua_settop(state.Current, top);
        }
    }

    private void Write<T>(string key, T value, Action<LuaState, T> push)
    {
        ArgumentNullException.ThrowIfNull(key);
        var state = Begin(out var top);
        try
        {
            state.PushString(key);
            push(state, value);
            lua_rawset(state.Current, -3);
            // A new key can grow the table and move its array part.
            state.InvalidateArrayViews();
        }
        finally
        {
            lua_settop(state.Current, top);
        }
    }

    private void Write<T>(int index, T value, Action<LuaState, T> push)
    {
        var state = Begin(out var top);
        try
        {
            push(state, value);
            lua_rawseti(state.Current, -2, index);
            state.InvalidateArrayViews();
        }
        finally
        {
            lua_settop(state.Current, top);
        }
    }
}
