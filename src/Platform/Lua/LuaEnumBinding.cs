namespace Platform.Lua;

/// <summary>A script-facing enum: a global table of its member names and their numeric values.</summary>
public sealed class LuaEnumBinding
{
    public LuaEnumBinding(string luaName, string[] names, long[] values)
    {
        ArgumentException.ThrowIfNullOrEmpty(luaName);
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(values);
        if (names.Length != values.Length)
            throw new ArgumentException("every name needs one value", nameof(values));
        LuaName = luaName;
        Names = names;
        Values = values;
    }

    public string LuaName { get; }

    public string[] Names { get; }

    public long[] Values { get; }
}
