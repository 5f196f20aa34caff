using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>Runs a Lua function body and hands back what it returned, as Lua's tostring gives it.</summary>
internal static class LuaScript
{
    public static LuaState NewState()
    {
        var state = new LuaState();
        state.RegisterBindings();
        return state;
    }

    /// <summary>The result of <c>tostring</c> of the body's first result; several results are joined with "|".</summary>
    public static string Run(LuaState state, string body)
    {
        state.DoString("""
            local results = { n = 0 }
            local function pack(...) results.n = select('#', ...); for i = 1, results.n do results[i] = tostring((select(i, ...))) end end
            pack((function() 
            """ + body + """
             end)())
            __result = table.concat(results, "|", 1, results.n)
            """, "test");
        using var globals = state.Globals;
        return globals.GetString("__result") ?? "";
    }
}
