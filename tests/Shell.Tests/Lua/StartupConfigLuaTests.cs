/*
 * Starts the Lua host with a small configuration and checks what a script sees through AsLuaData:
 * a single item as text, a repeated key as a list counted from 1.
 */
using Assets.Script.Start;

namespace Shell.Tests.Lua;

[Collection("Engine")]
public sealed class StartupConfigLuaTests
{
    [Fact]
    public void ScriptsSeeItemsAsTextsAndRepeatedKeysAsLists()
    {
        using var host = new LuaHostFixture();
        host.Script("main.lua", """
            function GameStart()
                local config = StartupConfig.Instance
                local data = config:AsLuaData()
                single = data.log_level
                first, second, count = data.cdn[1], data.cdn[2], #data.cdn
                fallback = config:ConfigItemAsInt("missing", 7)
                local_start = config.IsLocalStart
            end
            """);
        host.MapScripts();
        // The items must be in place before Start, because GameStart reads them while Start runs.
        StartupConfig.Instance.SetItemsForTests("log_level=2\ncdn=A\ncdn=B\n");
        try
        {
            Assert.True(Assets.Script.Lua.LuaManager.Instance.Start(), host.Capture.Text);
            using var globals = host.State.Globals;
            // The value stays the text "2"; no conversion to a number takes place. ConfigItemAsInt
            // does return a number, here its default 7 because the key is missing.
            Assert.Equal("2", globals.GetString("single"));
            Assert.Equal(("A", "B"), (globals.GetString("first"), globals.GetString("second")));
            Assert.Equal(2, globals.GetNumber("count"));
            Assert.Equal(7, globals.GetNumber("fallback"));
            Assert.True(globals.GetBoolean("local_start"));
        }
        finally
        {
            // The services are process-wide, so they are reset even when an assertion fails.
            ProcessServices.ResetForTests();
        }
    }
}
