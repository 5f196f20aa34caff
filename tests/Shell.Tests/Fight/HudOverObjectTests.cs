/*
 * Checks that scripts can place HUD texts over a battle object or one of its bind points, either
 * once or as followers renewed each frame. The battle host runs the Lua calls, and the camera and
 * the two texts are handed to it as globals. Expected positions come from the same projection
 * helper, so the test is about which world point is used and when, not about the projection
 * itself.
 */
using System.Numerics;
using Business.HUD;
using Platform.Engine;
using Platform.Rendering;
using Shell.Tests.HUD;

namespace Shell.Tests.Fight;

/// <summary>HUD graphics placed over battle objects and their bind points by scripts, once or every frame.</summary>
[Collection("Engine")]
public sealed class HudOverObjectTests : IDisposable
{
    private readonly BattleHost _battle = new();
    private readonly Camera _camera;

    public HudOverObjectTests()
    {
        HudFixture.RegisterShader();
        _camera = new SceneObject("MainCamera").AddComponent<Camera>();
        _camera.IsMainCamera = true;
        _camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose()
    {
        HudServices.ResetForTests();
        _battle.Dispose();
    }

    /// <summary>
    /// The projected point is two-dimensional; z is fixed at 0 to match the anchored position.
    /// </summary>
    private Vector3 Expected(Vector3 world) => new(RenderHelper.WorldScreenToRenderPos(_camera, world, RenderHelper.defaultFov), 0);


    [Fact]
    public void Graphics_go_over_an_object_or_its_bind_point_and_a_follower_keeps_up_until_its_object_is_freed()
    {
        // Id 7 of map 2 names the child "Hand", which the bind point calls below refer to by
        // number. The hero stands at (2, 0, 0).
        _battle.Run("""
            ZObjectKit.SetIdValue(2, 7, "Hand")
            hero = ZObjectKit.AllocObject("hero", 4, 2, 0, 0, nil)
            """);
        var name = HUDMgr.Instance.GetText("Ayla");
        var hand = HUDMgr.Instance.GetText("hand");
        using (var globals = _battle.State.Globals)
        {
            globals.SetObject("camera", _camera);
            globals.SetObject("name", name);
            globals.SetObject("hand", hand);
        }
        // The offset (0, 1, 0) moves the target to (2, 1, 0). Bind id 8 has no name and hero + 1
        // is no live object, so both calls return false.
        _battle.Run("""
            placed = LuaHelper.SetPositionFromObject(name, camera, hero, 0, 1, 0, -1)
            onHand = LuaHelper.SetPositionFromBindPoint(hand, camera, hero, 7, 0, 0, 0, -1)
            noBind = LuaHelper.SetPositionFromBindPoint(hand, camera, hero, 8, 0, 0, 0, -1)
            stale = LuaHelper.SetPositionFromObject(name, camera, hero + 1, 0, 0, 0, -1)
            result = tostring(placed) .. tostring(onHand) .. tostring(noBind) .. tostring(stale)
            """);
        Assert.Equal("truetruefalsefalse", _battle.Text("result"));
        Assert.Equal(Expected(new Vector3(2, 1, 0)), name.anchoredPosition);
        // "Hand" sits at (0.5, 1, 0) below the hero.
        Assert.Equal(Expected(new Vector3(2.5f, 1, 0)), hand.anchoredPosition);

        // Following: placed after every pass of the objects, with no call from the script.
        _battle.Run("""
            followed = LuaHelper.FollowObject(name, camera, hero, -1, 0, 1, 0, -1)
            LuaHelper.FollowObject(hand, camera, hero, 7, 0, 0, 0, -1)
            FrameEvents.Update:Add(function() ZObjectKit.SetPosition(hero, -3, 0, 0) end)
            """);
        Assert.Equal(2, LuaHelper.FollowerCount());
        // The script moves the hero to x -3 within this same frame. Followers placed before that
        // would still show x 2; the hand, 0.5 further right, ends at -2.5.
        _battle.Session.Frames(1);
        Assert.Equal(Expected(new Vector3(-3, 1, 0)), name.anchoredPosition);
        Assert.Equal(Expected(new Vector3(-2.5f, 1, 0)), hand.anchoredPosition);

        // The hand is released before its object is freed, so the name is the only follower left
        // to be hidden.
        _battle.Run("LuaHelper.Unfollow(hand) ZObjectKit.FreeObject(hero)");
        _battle.Session.Frames(1);
        _battle.Run("shown = tostring(name.isActive) .. tostring(hand.isActive)");
        // The freed object's follower is hidden and let go; the unfollowed graphic stays as it was.
        Assert.Equal(("falsetrue", 0), (_battle.Text("shown"), LuaHelper.FollowerCount()));
    }
}
