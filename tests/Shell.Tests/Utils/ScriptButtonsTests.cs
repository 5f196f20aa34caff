/*
 * Checks that a press made from test code reaches a button drawn by Lua once, and only while the
 * script keeps showing it. The script asks for the button on each frame update and counts the
 * hits; Clear at both ends keeps the static button state from leaking between tests.
 */
using Assets.Script.Utils;
using Platform.Engine;
using Shell.Tests.Lua;

namespace Shell.Tests.Utils;

[Collection("Engine")]
public sealed class ScriptButtonsTests
{
    [Fact]
    public void A_scripted_press_reaches_a_button_the_script_shows_once()
    {
        using var host = new LuaHostFixture();
        host.Script("main.lua", """
            presses = 0
            show = true
            FrameEvents.Update:Add(function()
              if show and ScriptButtons.Button("START", 10, 10, 100, 40) then presses = presses + 1 end
            end)
            function GameStart() end
            """);
        host.MapScripts();
        ScriptButtons.Clear();
        // No frame has shown the button yet, so the press is refused.
        Assert.False(ScriptButtons.Press("START"));
        Assert.True(Assets.Script.Lua.LuaManager.Instance.Start());

        host.Session.Frames(1);
        Assert.True(ScriptButtons.Press("START"));
        Assert.False(ScriptButtons.Press("OTHER"));
        // Three frames but one count: the first use consumes the press.
        host.Session.Frames(3);
        Assert.Equal(1, host.Number("presses"));

        // A button no longer shown cannot be pressed.
        host.State.DoString("show = false");
        host.Session.Frames(3);
        Assert.False(ScriptButtons.IsShown("START"));
        Assert.False(ScriptButtons.Press("START"));
        ScriptButtons.Clear();
    }
}
