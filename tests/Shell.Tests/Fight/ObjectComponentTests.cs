/*
 * Covers the parts a battle object can carry besides its mesh: a line, a trail, a legacy animation
 * and a UI panel. Scripts allocate the object and store its handle in a Lua global, from which the
 * C# side looks up the live object and its components. Drawn results are read from the recording
 * backend after a frame has been stepped, while component state can often be checked at once.
 * Freed objects are handed out again, so several tests look at what a reused object keeps and what
 * it starts anew.
 */
using System.Numerics;
using Assets.Script.Fight.Object;
using Platform.Animation;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Shell.Tests.Fight;

/// <summary>Line renderers, trails and legacy animations of battle objects, driven from scripts and drawn on the recording backend.</summary>
[Collection("Engine")]
public sealed class ObjectComponentTests : IDisposable
{
    private readonly BattleHost _battle = new();
    private readonly SceneObject _eye = new("WorldCamera");

    public ObjectComponentTests()
    {
        _eye.Transform.Position = new Vector3(2, 6, -10);
        _eye.AddComponent<Camera>();
    }

    public void Dispose()
    {
        // One test registers this package in a static registry, so it is removed after each test.
        UiPackages.RemovePackage("plates");
        _battle.Dispose();
    }

    /// <summary>
    /// Reads the handle anew on each call, so after a free and a new allocation it gives the
    /// current object.
    /// </summary>
    private ZObject Comet() => ZObjectKit.GetObject((int)_battle.Number("id"))!;

    [Fact]
    public void Line_points_come_from_frame_data_keys_and_table_flags_and_draw_as_a_strip_facing_the_camera()
    {
        // The buffer holds one record with two entries for this object; keys 10 and 11 set the
        // line's first and second point.
        _battle.Run("""
            local ob = require 'objectbuffer'
            data = {}
            for i = 1, 84 do data[i] = 0 end
            id = ZObjectKit.AllocObject2("comet", 0, data, nil)
            ob.Begin(1) ob.Record(id, 2) ob.PutVector3(10, 1, 0, 0) ob.PutVector3(11, 5, 0, 0)
            ZObjectKit.SetFrameData(ob.Pos())
            """);
        var line = Comet().Tr.Find("Beam")!.SceneObject.GetComponent<LineRenderer>()!;
        Assert.Equal((new Vector3(1, 0, 0), new Vector3(5, 0, 0)), (line.GetPosition(0), line.GetPosition(1)));

        // The second way in: a flag in entry 1 announces the points in entries 14 to 16 and 17 to
        // 19. The sync call applies them without waiting for a frame.
        _battle.Run("""
            data[1] = 16
            data[14], data[15], data[16], data[17], data[18], data[19] = 0, 1, 0, 0, 1, 4
            ZObjectKit.SyncFromLua(id)
            """);
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(0, 1, 4)), (line.GetPosition(0), line.GetPosition(1)));

        _battle.Session.Frames(1);
        var draw = Assert.Single(_battle.Session.Backend.WorldDraws, d => d.Mesh == "LineRenderer");
        // Two points, each widened into a pair of vertices, make 4.
        Assert.Equal(4, draw.MeshVertexCount);
        // Each end is widened across the view: the sideways step is square to the line and to the eye.
        var v = line.Mesh.Vertices;
        var eye = _eye.Transform.Position;
        foreach (var (a, b, point) in new[] { (v[0], v[1], new Vector3(0, 1, 0)), (v[2], v[3], new Vector3(0, 1, 4)) })
        {
            var side = b - a;
            Assert.Equal(line.StartWidth, side.Length(), 4);
            // The line runs from z 0 to z 4, so being square to it means having no z part.
            Assert.Equal(0, Vector3.Dot(side, Vector3.UnitZ), 4);
            Assert.Equal(0, Vector3.Dot(side, eye - point), 3);
            Assert.Equal(point, (a + b) / 2);
        }
    }

    [Fact]
    public void A_trail_streaks_behind_a_moving_object_and_a_jump_or_a_reuse_starts_it_again()
    {
        _battle.Run("id = ZObjectKit.AllocObject('comet', 0, nil)");
        var trail = Comet().Object.GetComponent<TrailRenderer>()!;
        for (var x = 0; x < 5; x++)
        {
            _battle.Run($"ZObjectKit.SetPosition(id, {x}, 0, 0)");
            _battle.Session.Frames(1);
        }
        // One point is added per frame at each new place, and each point gives two vertices, hence
        // 10 below.
        Assert.Equal(5, trail.PositionCount);
        Assert.Equal(10, _battle.Session.Backend.WorldDraws.Last(d => d.Mesh == "TrailRenderer").MeshVertexCount);

        // Points older than the trail's time fall away.
        trail.Time = 0.05f;
        _battle.Session.Frames(10);
        // The object has stood still for longer than the shortened time, so only the point at its
        // present place is left.
        Assert.Equal(1, trail.PositionCount);

        _battle.Run("ZObjectKit.SetPositionAndClearTrail(id, 40, 0, 0)");
        Assert.Equal(0, trail.PositionCount);
        _battle.Session.Frames(1);
        // The new trail begins at the target. Without the clearing, a streak would stretch from x
        // 4 to x 40.
        Assert.Equal(new Vector3(40, 0, 0), trail.GetPosition(0));

        _battle.Run("ZObjectKit.FreeObject(id) id = ZObjectKit.AllocObject('comet', 0, nil)");
        // The freed object comes back with the very same trail component, so its old points must
        // be gone or they would show on the new object.
        Assert.Same(trail, Comet().Object.GetComponent<TrailRenderer>());
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_legacy_animation_plays_by_name_and_stops_and_starts_again_with_its_object()
    {
        _battle.Run("id = ZObjectKit.AllocObject('comet', 0, nil)");
        var animation = Comet().Object.GetComponent<LegacyAnimation>()!;
        // Key times 0 and 1 pair with the triples (0, 0, 0) and (0, 2, 0): the beam rises 2 units
        // in one second.
        var rise = new AnimationClip("rise", [new TransformCurve("Beam", AnimatedProperty.Translation, [0, 1], [0, 0, 0, 0, 2, 0])], loop: false);
        animation.AddClip(rise, "rise");
        animation.Clip = new AnimationClip("spin", [new TransformCurve("Comet", AnimatedProperty.Scale, [0, 1], [1, 1, 1, 3, 3, 3])]);
        var beam = Comet().Tr.Find("Beam")!;

        Assert.False(animation.Play("missing"));
        Assert.True(animation.Play("rise"));
        _battle.Session.Frames(30, 1f / 60);
        // 30 frames of 1/60 s are half a second, so the beam is halfway up, at 1.
        Assert.Equal(1, beam.LocalPosition.Y, 3);
        _battle.Session.Frames(60, 1f / 60);
        // Not looping: the last pose holds and playback ends.
        Assert.Equal((2f, false), (beam.LocalPosition.Y, animation.IsPlaying));

        _battle.Run("ZObjectKit.FreeObject(id)");
        Assert.False(animation.IsPlaying);
        _battle.Run("id = ZObjectKit.AllocObject('comet', 0, nil)");
        // A reused object starts its default clip, "spin", not "rise", which was the last one
        // played by name.
        Assert.True(animation.IsPlayingClip("spin"));
        _battle.Session.Frames(30, 1f / 60);
        // Half a second into a scale that grows from 1 to 3 in one second gives 2.
        Assert.Equal(2, Comet().Tr.LocalScale.X, 2);
    }

    [Fact]
    public void A_ui_panel_follows_its_object_in_the_scene_and_a_second_request_gives_the_same_ui()
    {
        UiPackages.AddPackage("""
            {"format":"ui-package","version":1,"name":"plates","components":[
              {"name":"NamePlate","width":200,"height":40,"children":[
                {"type":"text","name":"name","x":0,"y":0,"width":200,"height":30,"text":"Ayla","fontSize":20},
                {"type":"image","name":"bar","x":0,"y":30,"width":200,"height":10,"color":"#ff0000"}]}]}
            """u8.ToArray(), "plates", null, null);
        // The second return value tells whether the UI was newly made. Asking again gives the same
        // UI and false; handle 0 names no object and gives nil and false.
        _battle.Run("""
            id = ZObjectKit.AllocObject("hero", 4, nil)
            point = ZObjectKit.Add2dBindPoint(id, "Head")
            ui, made = ZObjectKit.AddUiPanel(point, "plates", "NamePlate")
            again, madeAgain = ZObjectKit.AddUiPanel(point, "plates", "NamePlate")
            same = rawequal(ui, again) and ui ~= nil
            stale, madeStale = ZObjectKit.AddUiPanel(0, "plates", "NamePlate")
            result = tostring(made) .. tostring(madeAgain) .. tostring(same) .. tostring(stale) .. tostring(madeStale)
            """);
        Assert.Equal("truefalsetruenilfalse", _battle.Text("result"));

        var point = ZObjectKit.GetObject((int)_battle.Number("point"))!;
        var panel = point.Object.GetComponent<UiPanel>()!;
        Assert.True(panel.WorldSpace);
        var name = point.Tr.Find("name")!.SceneObject.GetComponent<WorldSpaceText>()!;
        var bar = point.Tr.Find("bar")!;
        // Centred on the object, 0.01 world units per pixel, UI y down.
        Assert.InRange(Vector3.Distance(new Vector3(0, -0.15f, 0), bar.LocalPosition), 0, 1e-5f);
        Assert.InRange(Vector2.Distance(new Vector2(2, 0.1f), bar.SceneObject.GetComponent<WorldSpaceImage>()!.Size), 0, 1e-5f);
        Assert.Equal(new Vector4(1, 0, 0, 1), bar.SceneObject.GetComponent<WorldSpaceImage>()!.Color);

        _battle.Session.Frames(1);
        Assert.Contains(_battle.Session.Backend.WorldDraws, d => d.Shader == "Hidden/WorldUi" && d.Material == "WorldSpaceImage bar");

        ((UiText)panel.Ui!.GetChild("name")!).Text = "Bren";
        panel.Ui.GetChild("bar")!.Visible = false;
        _battle.Run("ZObjectKit.SetPosition(id, 3, 0, 0)");
        _battle.Session.Frames(1);
        // Changes made on the UI elements reach their scene counterparts with the frame just run;
        // a hidden element has its scene object switched off.
        Assert.Equal(("Bren", false), (name.Text, bar.SceneObject.ActiveSelf));
        // The text is as wide as the panel, so its centre has no sideways offset and sits at the
        // hero's new x.
        Assert.Equal(3, name.Transform.Position.X, 3);
    }
}
