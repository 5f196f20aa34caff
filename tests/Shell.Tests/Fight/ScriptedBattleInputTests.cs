/*
 * Plays a parsed input script against the demo battle and measures how the hero moves over the
 * ground. Each case opens the battle, schedules one step and a release by absolute frame number,
 * and samples the position before, during and after them through Hero, which finds the scene
 * object by the id held on the Lua side.
 */
using System.Numerics;
using Assets.Script.Fight.Object;
using Platform.Engine;
using Platform.Input;
using Shell.Tests.Start;

namespace Shell.Tests.Fight;

/// <summary>A scripted input path steers the demo battle's hero as a player's thumb or keys would.</summary>
[Collection("Engine")]
public sealed class ScriptedBattleInputTests(BootContentFixture content) : IClassFixture<BootContentFixture>
{
    public static TheoryData<string, float, float> Paths => new()
    {
        { "joystick 1 0", 1, 0 },
        { "joystick 0 -1", 0, -1 },
        { "joystick -0.6 0.8", -0.6f, 0.8f },
        { "key A down", -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_scripted_path_walks_the_hero_its_way_and_release_stops_it(string step, float x, float z)
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        host.Run("Battle = require('battle.battle'); assert(Battle:Open(nil), 'the battle did not open')");
        host.Frames(2);
        // Steps name absolute frames: with the counter at 100 the step falls on 101 and the
        // release on 131, the last of the 31 frames run below.
        var from = GameTime.FrameCount + 1;
        InputState.Play(InputScript.Parse(from + " " + step + "\n" + (from + 30) + " release", "path", out var error)
            ?? throw new InvalidOperationException(error));
        var start = Hero(host);
        host.Frames(31);
        var moved = Hero(host) - start;

        Assert.True(moved.Length() > 3, step + " moved the hero only " + moved);
        // A dot product of unit vectors above 0.9 allows about 25 degrees off the wanted
        // direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(new Vector3(x, 0, z))) > 0.9f, step + " moved the hero along " + moved);
        // Five frames let the hero come to rest before the standstill is measured.
        host.Frames(5);
        var stopped = Hero(host);
        host.Frames(10);
        Assert.True(Vector3.Distance(stopped, Hero(host)) < 0.05f, "the hero walked on after the release");
    }

    private static Vector3 Hero(DemoBattleHost host)
    {
        var position = (ZObjectMgr.Instance.GetObject((int)host.Number("Battle.hero.unit.id")) ?? throw new InvalidOperationException("no hero")).Tr.Position;
        // Height is set to 0, so only movement along the ground counts.
        return new Vector3(position.X, 0, position.Z);
    }
}
