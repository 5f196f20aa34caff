using Platform.Lua;

namespace Shell.Tests.Lua;

/// <summary>Reads of one global of a script state, for the test hosts that check what scripts left behind.</summary>
internal static class LuaGlobalReads
{
    public static double GlobalNumber(this LuaState state, string global)
    {
        using var globals = state.Globals;
        return globals.GetNumber(global);
    }

    public static string? GlobalText(this LuaState state, string global)
    {
        using var globals = state.Globals;
        return globals.GetString(global);
    }

    public static bool GlobalFlag(this LuaState state, string global)
    {
        using var globals = state.Globals;
        return globals.GetBoolean(global);
    }
}
