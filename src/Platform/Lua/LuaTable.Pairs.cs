using static Platform.Lua.LuaNative;

namespace Platform.Lua;

public sealed unsafe partial class LuaTable
{
    /// <summary>
    /// Every entry whose key and value are both strings or numbers, as text, in the order Lua's <c>next</c>
    /// visits them; other entries are skipped. Raw reads: no metamethod runs.
    /// </summary>
    public List<KeyValuePair<string, string>> ReadTextPairs()
    {
        var pairs = new List<KeyValuePair<string, string>>();
        var state = Begin(out var top);
        var L = state.Current;
        try
        {
            lua_pushnil(L);
            // Stack: table, key, value. The key is read from a copy: converting a number key in place would derail next.
            while (lua_next(L, -2) != 0)
            {
                lua_pushvalue(L, -2);
                var key = state.ToText(-1);
                var value = state.ToText(-2);
                if (key != null && value != null)
                    pairs.Add(new KeyValuePair<string, string>(key, value));
                lua_settop(L, -3);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return pairs;
    }
}
