using System.Numerics;
using System.Text;
using Platform.Animation;
using Platform.Assets;
using Platform.Bundles;
using Platform.Engine;
using Platform.Models;
using Platform.Tests.Bundles;
using Platform.Tests.Models;

namespace Platform.Tests.Animation;

/// <summary>
/// The animator on the arm model of <see cref="ArmModel"/>: "raise" turns the shoulder 0 → 90° about Z in
/// 1 s, "slide" lifts it from y 1 to y 3 in 2 s, "hold" turns the hand 0 → 90° in 1 s and stops.
/// Frames are a quarter second, so every expected value is exact.
/// </summary>
[Collection("Engine")]
public sealed class AnimatorTests : IDisposable
{
    private const float Quarter = 0.25f;
    private const string ControllerJson = """
        { "parameters": [ { "name": "Speed", "type": "Float" }, { "name": "Go", "type": "Trigger" } ],
          "layers": [
            { "name": "Base", "defaultState": "raise",
              "states": [ { "name": "raise", "clip": "arm_raise" }, { "name": "slide", "clip": "arm_slide" },
                          { "name": "rest" } ],
              "transitions": [
                { "from": "raise", "to": "slide", "duration": 0.5, "conditions": [ { "parameter": "Speed", "mode": "Greater", "threshold": 0.5 } ] },
                { "to": "rest", "duration": 0, "conditions": [ { "parameter": "Go", "mode": "If" } ] } ] },
            { "name": "Hand", "defaultState": "still", "weight": 0, "mask": [ "hand" ],
              "states": [ { "name": "still" }, { "name": "hold", "clip": "arm_hold" } ] } ] }
        """;

    private readonly HeadlessSession _session = new();
    private readonly BundleTestFolder _folder = new();
    private readonly BundleFile _bundle;
    private readonly SceneObject _arm;
    private readonly Animator _animator;
    private readonly Transform _shoulder;
    private readonly Transform _hand;

    public AnimatorTests()
    {
        var writer = new BundleWriter("arm");
        writer.Add("arm", AssetKind.Model, GlbWriter.Write(ArmModel.Build()));
        foreach (var clip in (ReadOnlySpan<string>)["raise", "slide", "hold"])
            writer.AddJson("arm_" + clip, AssetKind.AnimationClip, "{\"model\":\"arm\",\"animation\":\"" + clip + "\"}");
        writer.AddJson("arm_controller", AssetKind.AnimatorController, ControllerJson);
        writer.AddJson("arm_object", AssetKind.ObjectTemplate, "{\"name\":\"hero\",\"model\":\"arm\",\"controller\":\"arm_controller\",\"position\":[5,0,0]}");
        _bundle = BundleFile.LoadFromFile(_folder.Save(writer))!;
        _arm = _bundle.LoadAsset<ModelAsset>("arm")!.Instantiate();
        _animator = _arm.GetComponent<Animator>()!;
        _animator.Controller = _bundle.LoadAsset<AnimatorControllerAsset>("arm_controller")!.Controller;
        _shoulder = _arm.Transform.Find("rig/shoulder")!;
        _hand = _arm.Transform.Find("rig/shoulder/hand")!;
    }

    public void Dispose()
    {
        _session.Dispose();
        _folder.Dispose();
    }

    private void Frames(int count) => _session.Frames(count, Quarter);

    private float ShoulderDegrees => ArmModel.ZDegrees(_shoulder.LocalRotation);

    private float HandDegrees => ArmModel.ZDegrees(_hand.LocalRotation);

    [Fact]
    public void A_cross_fade_blends_the_state_left_into_the_state_entered_over_lengths_of_the_state_left()
    {
        Frames(2);
        Assert.Equal("raise", _animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(45f, ShoulderDegrees, 3);
        Assert.Equal(0.5f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);

        // Half a length of "raise" is half a second.
        _animator.CrossFade("slide", 0.5f);
        Frames(1);
        Assert.True(_animator.IsInTransition(0));
        Assert.Equal(("slide", "raise"), (_animator.GetCurrentAnimatorStateInfo(0).Name, _animator.GetPreviousAnimatorStateInfo(0).Name));
        // Halfway: "raise" at 67.5° and "slide" (which leaves the shoulder unturned) weigh the same;
        // "slide" has lifted the shoulder to 1.25 and "raise" keeps it at its rest height 1.
        Assert.Equal(33.75f, ShoulderDegrees, 3);
        Assert.Equal(1.125f, _shoulder.LocalPosition.Y, 4);

        Frames(1);
        Assert.False(_animator.IsInTransition(0));
        Assert.Equal(0f, ShoulderDegrees, 3);
        Assert.Equal(1.5f, _shoulder.LocalPosition.Y, 4);

        // Play jumps at once, here to three quarters of "slide".
        _animator.Play("slide", 0, 0.75f);
        _animator.Step(0f);
        Assert.Equal(2.5f, _shoulder.LocalPosition.Y, 4);
        // A looping clip wraps: a quarter length later it is back at its start.
        Frames(2);
        Assert.Equal(1f, _shoulder.LocalPosition.Y, 4);
        Assert.Equal(1f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
    }

    [Fact]
    public void Parameters_start_transitions_speed_scales_time_and_triggers_are_used_up()
    {
        _animator.SetFloat("Speed", 0.4f);
        Frames(1);
        Assert.False(_animator.IsInTransition(0));
        _animator.SetFloat("Speed", 1f);
        Frames(1);
        Assert.True(_animator.IsInTransition(0));
        Assert.Equal("slide", _animator.GetCurrentAnimatorStateInfo(0).Name);
        Frames(2);
        Assert.False(_animator.IsInTransition(0));
        Assert.Equal(0.25f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);

        _animator.Speed = 2f;
        Frames(1);
        Assert.Equal(0.5f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        _animator.Speed = 0f;
        Frames(3);
        Assert.Equal(0.5f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        Assert.Equal(2f, _shoulder.LocalPosition.Y, 4);

        _animator.Speed = 1f;
        _animator.SetTrigger("Go");
        Frames(1);
        Assert.Equal("rest", _animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(_animator.GetBool("Go"));
        // A state without a clip holds the rest pose.
        Assert.Equal(1f, _shoulder.LocalPosition.Y, 4);
        // Unknown parameters and states change nothing.
        _animator.SetFloat("Missing", 3f);
        _animator.Play("missing");
        Assert.Equal(0f, _animator.GetFloat("Missing"));
        Assert.Equal("rest", _animator.GetCurrentAnimatorStateInfo(0).Name);

        // Testing the transitions every frame, and fading, allocates nothing.
        _animator.Play("raise");
        Frames(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _animator.CrossFade("slide", 0.5f);
        Frames(4);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void An_override_controller_swaps_a_clip_by_name_and_keeps_the_states_playing()
    {
        Frames(2);
        var hold = _bundle.LoadAsset<AnimationClipAsset>("arm_hold")!.Clip;
        var over = new AnimatorOverrideController(_animator.Controller!) { ["arm_raise"] = hold };
        _animator.Controller = over;
        Assert.Equal(("raise", 0.5f), (_animator.GetCurrentAnimatorStateInfo(0).Name, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime));

        Frames(1);
        // "raise" now plays "hold": the hand turns (three quarters in) and the shoulder rests.
        Assert.Equal(67.5f, HandDegrees, 3);
        Assert.Equal(0f, ShoulderDegrees, 3);
        // "hold" does not loop: past its end it keeps its last pose.
        Frames(6);
        Assert.Equal(90f, HandDegrees, 3);
        Assert.False(_animator.GetCurrentAnimatorStateInfo(0).Loop);
    }

    [Fact]
    public void A_masked_layer_lays_its_nodes_over_the_base_layer_by_its_weight()
    {
        _animator.Play("hold", 1);
        _animator.SetLayerWeight(1, 0.5f);
        // From the very first frame, the hand's rest pose is what the upper layer blends from.
        Frames(1);
        Assert.Equal(11.25f, HandDegrees, 3);
        Frames(3);
        // The base layer turned the shoulder a full quarter; the hand layer, at half weight, half of its 90°.
        Assert.Equal(0f, ShoulderDegrees, 3);
        Assert.Equal(45f, HandDegrees, 3);
        Frames(1);
        Assert.Equal(22.5f, ShoulderDegrees, 3);
        Assert.Equal(45f, HandDegrees, 3);

        // Switched off and on, the animator starts over in its default states.
        _arm.SetActive(false);
        _arm.SetActive(true);
        Assert.Equal(("raise", 0f), (_animator.GetCurrentAnimatorStateInfo(0).Name, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime));
        Assert.Equal("still", _animator.GetCurrentAnimatorStateInfo(1).Name);
    }

    [Fact]
    public void An_object_template_makes_its_model_below_the_object_and_plays_its_controller_on_the_object()
    {
        var hero = _bundle.LoadAsset<ObjectTemplateAsset>("arm_object")!.Instantiate();
        var animator = hero.GetComponent<Animator>();
        Assert.NotNull(animator);
        Assert.Equal("arm_controller", animator.Controller!.Name);
        var bindPoint = hero.Transform.Find("rig/shoulder/hand/bp_hand")!;
        GlbRoundTripTests.AssertNear(new Vector3(6.5f, 1, 0), bindPoint.Position);
        Frames(2);
        // Half of "raise" turned the shoulder 45° about Z and carried the bind point 1.5 units out along it.
        var reach = 1.5f * MathF.Sqrt(0.5f);
        GlbRoundTripTests.AssertNear(new Vector3(5 + reach, 1 + reach, 0), bindPoint.Position);

        var writer = new BundleWriter("broken");
        writer.AddJson("lonely", AssetKind.ObjectTemplate, "{\"model\":\"nowhere\"}");
        Assert.Contains("its model \"nowhere\" is not in the bundle", Record.Exception(() => writer.ToArray())?.Message);
    }

    public static TheoryData<string, string> BadControllers => new()
    {
        { """{ "layers": [ { "states": [ { "name": "a" } ], "transitions": [ { "from": "a", "to": "b" } ] } ] }""", "does not have" },
        { """{ "layers": [ { "states": [ { "name": "a" } ], "transitions": [ { "to": "a", "conditions": [ { "parameter": "p" } ] } ] } ] }""", "not declared" },
        { """{ "layers": [ { "states": [ { "name": "a" }, { "name": "a" } ] } ] }""", "two states" },
        { """{ "parameters": [ { "name": "p", "type": "Colour" } ], "layers": [ { "states": [] } ] }""", "unknown type" },
        { """{ "layers": [ { "states": [ { "name": "a", "clip": "nowhere" } ] } ] }""", "not in the bundle" },
        { """{ "layers": [] }""", "no layers" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void A_controller_that_names_what_it_lacks_is_refused_with_the_reason(string json, string reasonPart)
    {
        var writer = new BundleWriter("bad");
        var refused = Record.Exception(() =>
        {
            writer.AddJson("controller", AssetKind.AnimatorController, json);
            writer.ToArray();
        });
        Assert.Contains(reasonPart, refused?.Message);
        Assert.Null(AnimatorControllerAsset.Read("controller", Encoding.UTF8.GetBytes(json), _ => null, out var reason));
        Assert.Contains(reasonPart, reason);
    }
}
