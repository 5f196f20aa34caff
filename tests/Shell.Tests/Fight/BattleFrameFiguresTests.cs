/*
 * Checks the figures that a frame leaves in FrameProfiler.Last: pass times, live object counts and
 * Lua memory. Each test sets up its content, runs frames and only then reads Last, because a
 * change shows up there after another frame. The first test uses a battle host, the second a HUD
 * fixture.
 */
using Assets.Script.Fight.Object;
using Platform.Engine;
using Shell.Tests.HUD;

namespace Shell.Tests.Fight;

/// <summary>The figures the battle's frame driver and the HUD give the frame profiler: pass times and live counts.</summary>
[Collection("Engine")]
public sealed class BattleFrameFiguresTests
{
    [Fact]
    public void The_driver_times_its_passes_and_reports_live_battle_objects_decorations_and_Lua_memory()
    {
        using var battle = new BattleHost();
        // The last tuft is freed twice on purpose: the count must drop from 5 to 4 once, not to 3.
        battle.Run("""
            trees = {}
            for i = 1, 3 do trees[i] = ZObjectKit.AllocObject("tree", 0, nil) end
            tufts = {}
            for i = 1, 5 do tufts[i] = ZObjectKit.AllocYObject("quad", "grass_mat", { "_Height" }) end
            ZObjectKit.FreeYObject(tufts[5])
            ZObjectKit.FreeYObject(tufts[5])
            """);
        battle.Session.Frames(2);

        var last = FrameProfiler.Last;
        Assert.Equal((3, 4), (last.BattleObjects, last.InstancedMembers));
        var state = battle.State;
        var luaBytes = state.MemoryKilobytes * 1024L + state.MemoryRemainderBytes;
        // Lua memory can change between the frame's reading and this one, hence 64 KB of slack
        // either way. Math.Max keeps the lower bound at 1 or more, so a figure of zero fails.
        Assert.InRange(last.LuaMemoryBytes, Math.Max(1, luaBytes - 64 * 1024), luaBytes + 64 * 1024);
        foreach (var pass in new[] { FramePass.ObjectsPreUpdate, FramePass.Scripts, FramePass.ObjectsUpdate, FramePass.InstancedGroups, FramePass.DrawMeshes, FramePass.LateScripts })
            Assert.True(last.Ticks(pass) > 0, pass + " was not timed");

        battle.Run("ZObjectKit.FreeObject(trees[1])");
        battle.Session.Frames(1);
        // Freeing one tree takes battle objects from 3 to 2 and leaves the 4 tufts alone.
        Assert.Equal(2, FrameProfiler.Last.BattleObjects);
        Assert.Equal(4, YObjectMgr.Instance.UsedObjectCount);
    }

    [Fact]
    public void The_HUD_times_its_tick_and_reports_its_elements_until_it_is_destroyed()
    {
        using var hud = new HudFixture();
        var sprite = HudFixture.SpriteOf(hud.Atlas);
        for (var i = 0; i < 3; i++)
            hud.Manager.GetImage(sprite);
        hud.Manager.GetText("name");
        hud.Frame();
        // Three images and one text make 4.
        Assert.Equal(4, FrameProfiler.Last.HudElements);
        Assert.True(FrameProfiler.Last.Ticks(FramePass.Hud) > 0);

        hud.Manager.DestroyImmediate();
        hud.Frame();
        Assert.Equal(0, FrameProfiler.Last.HudElements);
    }
}
