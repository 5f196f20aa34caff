/*
 * Feeds pointer positions and keys into the movement stick one frame at a time and compares what
 * it reports to a Lua callback. The callback appends each report to a table as "event:x,y:angle",
 * where 1 is begin, 3 is move and 2 is end, and Events reads that table and empties it. Directions
 * count y upward while pointer and view positions count it downward, so signs flip between the
 * two. Each test starts from a resting, enabled stick built in the constructor.
 */
using System.Numerics;
using Assets.Script.Fight.Manager;
using Platform.Input;
using Platform.Ui;

namespace Shell.Tests.Fight;

/// <summary>The movement stick driven by scripted pointer and key input, reporting to a Lua function.</summary>
[Collection("Engine")]
public sealed class JoyStickTests : IDisposable
{
    private readonly SceneEffectHost _host = new();
    private readonly UiComponent _view;
    private readonly UiRect _button;

    public JoyStickTests()
    {
        // At this scale the pointer positions used below and the view positions are the same
        // units.
        UiRoot.Instance.SetContentScale(540, 960, UiScreenMatch.Width);
        // A 200 × 200 stick resting with its centre at (100, 700); the knob travels 60 each way.
        _view = new UiComponent { Name = "Stick", Touchable = false };
        _view.SetSize(200, 200);
        _view.SetPosition(0, 600);
        _view.AddChild(Part("Background", 200));
        _view.AddChild(Part("IdleIcon", 50));
        // An 80 wide knob in a 200 wide background leaves (200 - 80) / 2 = 60 to the edge, the
        // travel the tests count on.
        _view.AddChild(Part("Knob", 80));
        UiRoot.Instance.AddChild(_view);
        _button = new UiRect { Name = "Attack" };
        _button.SetSize(100, 100);
        _button.SetPosition(400, 800);
        UiRoot.Instance.AddChild(_button);
        _host.SetGlobal("view", _view);
        // %g keeps six significant digits, hence 0.707107 in the expected texts. The stick must be
        // both enabled and not stopped, or it ignores input.
        _host.Run("""
            events = {}
            JoyStick.Instance:Init(view, function(evt, x, y, angle)
              events[#events + 1] = string.format("%d:%g,%g:%g", evt, x, y, angle)
            end)
            JoyStick.Instance:SetEnable(true)
            JoyStick.Instance.IsStop = false
            """);
    }

    public void Dispose()
    {
        // The stick is a single shared instance, so it is destroyed here to keep its view and
        // callback out of the next test.
        JoyStick.Destroy();
        _view.Dispose();
        _button.Dispose();
        _host.Dispose();
    }

    private static UiImage Part(string name, float size)
    {
        var image = new UiImage { Name = name };
        image.SetSize(size, size);
        image.SetPosition((200 - size) / 2, (200 - size) / 2);
        return image;
    }

    private string Events()
    {
        // Emptying the table with each read means an assertion sees only what was reported since
        // the previous one.
        _host.Run("eventText = table.concat(events, ' ') events = {}");
        return _host.Text("eventText")!;
    }

    private void Frame(float x, float y, bool down, params Key[] keys)
    {
        var input = _host.Session.Backend.NextInput;
        input.PointerPosition = new Vector2(x, y);
        input.PointerDown = down;
        // Keys do not carry over: one that should stay held must be passed again for each frame.
        Array.Clear(input.Keys);
        foreach (var key in keys)
            input.Keys[(int)key] = true;
        _host.Session.Frames(1);
    }

    private Vector2 KnobOffset()
    {
        var knob = _view.GetChild("Knob")!;
        var background = _view.GetChild("Background")!;
        // Compares centres, not corners, since the parts differ in size. The result has y down,
        // opposite to the reported direction.
        return new Vector2(knob.X + knob.Width / 2 - (background.X + background.Width / 2), knob.Y + knob.Height / 2 - (background.Y + background.Height / 2));
    }

    [Fact]
    public void A_drag_reports_begin_directions_with_y_up_and_angles_from_up_then_end()
    {
        Frame(300, 400, down: true);
        Assert.Equal("1:0,0:0 3:0,0:0", Events());
        // The stick jumps so that its centre lies under the touch: (300 - 100, 400 - 100) = (200,
        // 300).
        Assert.Equal(new Vector2(200, 300), new Vector2(_view.X, _view.Y));
        Assert.Equal(1f, _view.Alpha);

        Frame(360, 400, down: true);
        Frame(300, 430, down: true);
        Frame(240, 400, down: true);
        Frame(300, 340, down: true);
        // Offsets are divided by the travel of 60: 30 down gives -0.5 and 60 right gives 1. Angles
        // run clockwise from up, so right is 90 and left 270.
        Assert.Equal("3:1,0:90 3:0,-0.5:180 3:-1,0:270 3:0,1:0", Events());

        // Far beyond the edge: a direction of length 1, the knob on the edge.
        Frame(300 + 600, 400 + 600, down: true);
        var direction = JoyStick.Instance.Direction;
        Assert.Equal(1f, direction.Length(), 4);
        Assert.Equal(135f, JoyStick.Instance.Angle, 3);
        // The pull of (600, 600) is cut to length 60 along the same diagonal, which is about 42.43
        // on each axis.
        Assert.Equal(60f * MathF.Sqrt(0.5f), KnobOffset().X, 3);
        Assert.Equal(135f, _view.GetChild("Background")!.Rotation, 3);
        Events();

        Frame(300, 400, down: false);
        // Lifting a touch reports a zero move before the end, so a listener that only handles
        // moves also stops.
        Assert.Equal("3:0,0:0 2:0,0:0", Events());
        Assert.Equal(new Vector2(0, 600), new Vector2(_view.X, _view.Y));
        Assert.Equal(JoyStick.IdleAlpha, _view.Alpha);
        Assert.Equal(Vector2.Zero, KnobOffset());
        Assert.False(_view.GetChild("Background")!.Visible);
        // The resting centre (100, 700) is given with y counted from the bottom: 960 - 700 = 260.
        Assert.Equal(new Vector2(100, 960 - 700), JoyStick.Instance.OrigTouchPos);
    }

    [Fact]
    public void A_touch_on_a_named_button_does_not_steer_unless_a_steering_key_is_held()
    {
        // The button covers x 400 to 500 and y 800 to 900, so the press and the drag both lie
        // inside it.
        Frame(450, 850, down: true);
        Frame(470, 850, down: true);
        Frame(470, 850, down: false);
        Assert.Equal("", Events());

        foreach (var key in new[] { Key.W, Key.A, Key.S, Key.D })
        {
            // The key only lets the touch through; the direction stays zero because the pointer
            // has not moved, and the key adds none of its own.
            Frame(450, 850, down: true, key);
            Frame(450, 850, down: false, key);
            Assert.Equal("1:0,0:0 3:0,0:0 3:0,0:0 2:0,0:0", Events());
        }
    }

    [Fact]
    public void Always_move_keeps_the_last_state_after_the_lift_and_a_stopped_stick_ignores_input()
    {
        _host.Run("JoyStick.Instance.AlwaysMove = true");
        Frame(300, 400, down: true);
        Frame(360, 400, down: true);
        Frame(360, 400, down: false);
        Frame(360, 400, down: false);
        // The two frames after the lift add a single repeat of the last move, with no zero move
        // and no end.
        Assert.Equal("1:0,0:0 3:0,0:0 3:1,0:90 3:1,0:90", Events());
        Assert.True(JoyStick.Instance.IsMoving);

        _host.Run("JoyStick.Instance:ForceEnd()");
        // A forced end reports just the end, without the zero move that a normal lift sends first.
        Assert.Equal("2:0,0:0", Events());

        _host.Run("JoyStick.Instance.AlwaysMove = false JoyStick.Instance.IsStop = true");
        Frame(300, 400, down: true);
        Frame(300, 400, down: false);
        Assert.Equal("", Events());

        _host.Run("JoyStick.Instance.IsStop = false JoyStick.Instance:SetEnable(false)");
        Assert.False(_view.Visible);
        Frame(300, 400, down: true);
        Assert.Equal("", Events());
    }
    /// <summary>
    /// Knob offsets are the direction times 60 with y flipped: (0.6, 0.8) gives (36, -48), at
    /// atan2(0.6, 0.8) = 36.87 degrees from up.
    /// </summary>
    [Theory]
    [InlineData("D", "3:1,0:90", 60f, 0f)]
    [InlineData("S", "3:0,-1:180", 0f, 60f)]
    [InlineData("WA", "3:-0.707107,0.707107:315", -42.4264f, -42.4264f)]
    [InlineData("script 0 -1", "3:0,-1:180", 0f, 60f)]
    [InlineData("script 0.6 0.8", "3:0.6,0.8:36.8699", 36f, -48f)]
    public void Without_a_touch_the_keyboard_or_a_scripted_path_steers_from_the_resting_place(string input, string moving, float knobX, float knobY)
    {
        Key[] keys = [];
        if (input.StartsWith("script ", StringComparison.Ordinal))
        {
            // The scripted path steers from the next frame and lets go two frames later, which
            // matches the two steering frames and the release frame below.
            var next = Platform.Engine.GameTime.FrameCount + 1;
            InputState.Play(InputScript.Parse(next + " joystick " + input[7..] + "\n" + (next + 2) + " release", "path", out _));
        }
        else
        {
            keys = input.Select(c => Enum.Parse<Key>(c.ToString())).ToArray();
        }
        Frame(0, 0, down: false, keys);
        Frame(0, 0, down: false, keys);
        // Unlike a touch, keys begin with no zero move in between, and a held direction is
        // reported again on the second frame.
        Assert.Equal("1:0,0:0 " + moving + " " + moving, Events());
        Assert.Equal(new Vector2(0, 600), new Vector2(_view.X, _view.Y));
        Assert.Equal(1f, _view.Alpha);
        Assert.Equal(knobX, KnobOffset().X, 3);
        Assert.Equal(knobY, KnobOffset().Y, 3);

        Frame(0, 0, down: false);
        Assert.Equal("2:0,0:0", Events());
        Assert.Equal(Vector2.Zero, KnobOffset());
        Assert.Equal(JoyStick.IdleAlpha, _view.Alpha);
    }

    [Fact]
    public void A_touch_takes_over_from_the_keyboard()
    {
        Frame(0, 0, down: false, Key.D);
        Frame(300, 400, down: true, Key.D);
        Frame(360, 400, down: true, Key.D);
        // The keyboard's steering is ended before the touch begins its own, so begins and ends
        // stay paired although D is held throughout.
        Assert.Equal("1:0,0:0 3:1,0:90 2:0,0:0 1:0,0:0 3:0,0:0 3:1,0:90", Events());
        Assert.Equal(new Vector2(200, 300), new Vector2(_view.X, _view.Y));
    }
}
