using Assets.Script.Logger;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Lua;

/// <summary>
/// Replaces two standard functions of a new state so that scripts stay inside the host: <c>print</c>
/// writes its line (the arguments' <c>tostring</c> texts joined by tabs) through the console logger at
/// info level, so it reaches the log file, the "--log" copy and the debug client like every other line;
/// <c>os.exit</c> asks the game to quit through its normal quit path instead of ending the process under
/// the running script (it returns, and the game quits after the frame).
/// </summary>
internal static unsafe class LuaHostFunctions
{
    private const string Chunk = """
        local write, quit = __shell_print, __shell_quit
        __shell_print, __shell_quit = nil, nil
        local select, tostring, concat = select, tostring, table.concat
        function print(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          write(concat(parts, "\t"))
        end
        os.exit = function() quit() end
        """;

    public static void Install(LuaState state)
    {
        state.Register("__shell_print", &Print);
        state.Register("__shell_quit", &Quit);
        state.DoString(Chunk, "=host");
    }

    private static int Print(LuaState state)
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, state.CheckString(1) ?? string.Empty);
        return 0;
    }

    private static int Quit(LuaState state)
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Lua os.exit: quitting through the game's quit path");
        AppFacts.Quit();
        return 0;
    }
}
