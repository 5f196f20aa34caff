using Assets.Script.Logger;
using Platform.Lua;

namespace Assets.Script.Fight.Common;

/// <summary>Calls into script functions from the presentation services: a failing script is logged and never stops the caller.</summary>
public static class ScriptCallbacks
{
    /// <summary>Calls <paramref name="callback"/> with <paramref name="argument"/> unless it is gone; an error is logged under <paramref name="context"/>.</summary>
    public static void Call(LuaFunction? callback, bool argument, string context)
    {
        if (callback is not { IsAlive: true })
            return;
        try
        {
            callback.Call(argument);
        }
        catch (LuaException e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, context, ": ", e.Message);
        }
    }
}
