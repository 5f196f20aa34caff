/*
 * Tests InputScript in two stages: parsing text into steps ordered by frame, and playing those
 * steps through InputState. Parse and Load return null with an error for bad input, and the error
 * begins with the file name or path. The play tests drive a HeadlessSession frame by frame,
 * setting the backend's keyboard before each frame and reading InputState after it. InputState and
 * GameTime are static, and xUnit does not run tests of one collection in parallel, so the Engine
 * collection keeps its tests from disturbing each other's state.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Input;

namespace Platform.Tests.Input;

/// <summary>The scripted joystick and key path: its lines, and its play through the platform input.</summary>
[Collection("Engine")]
public sealed class InputScriptTests
{
    /// <summary>
    /// Expected steps read as frame, action, key, direction and source line, joined by "|". A key
    /// line without down or up is a tap and yields two steps: "300 key P" goes down at 300 and up
    /// at 301, so its second step sorts after the Space step of frame 300 although its line comes
    /// first.
    /// </summary>
    public static TheoryData<string, string> GoodScripts => new()
    {
        { "120 joystick 0.0 1.0", "120 Joystick None 0,1 line 1" },
        { "# a path\n\n  5 joystick -0.6 0.8   # up left\r\n", "5 Joystick None -0.6,0.8 line 3" },
        { "7 key w down\n9 KEY Escape up", "7 KeyDown W 0,0 line 1|9 KeyUp Escape 0,0 line 2" },
        { "300 key P\n300 key Space down", "300 KeyDown P 0,0 line 1|300 KeyDown Space 0,0 line 2|301 KeyUp P 0,0 line 1" },
        { "10 release\n10 joystick 1 0", "10 Release None 0,0 line 1|10 Joystick None 1,0 line 2" },
        { "", "" },
    };

    /// <summary>
    /// Expectations are only the start of each message. The direction 0.8 0.602 has length 1.0012
    /// and is refused, while 0.974 -0.227, tested further down, has length 1.0001 and passes: the
    /// tolerance lies between the two.
    /// </summary>
    public static TheoryData<string, string> BadScripts => new()
    {
        { "0 release", "path.txt:1: a line starts with a frame number of 1 or more" },
        { "# fine\n-5 release", "path.txt:2: a line starts with a frame number" },
        { "ten joystick 0 1", "path.txt:1: a line starts with a frame number" },
        { "20 release\n10 release", "path.txt:2: frame 10 comes before the frame of an earlier line (20)" },
        { "5", "path.txt:1: frame 5 has no action" },
        { "5 jump", "path.txt:1: unknown action \"jump\"" },
        { "5 joystick 0.5", "path.txt:1: joystick takes two numbers" },
        { "5 joystick 1.5 0", "path.txt:1: joystick takes two numbers" },
        { "5 joystick x 0", "path.txt:1: joystick takes two numbers" },
        { "5 joystick 0.9 0.9", "path.txt:1: the joystick direction 0.9 0.9 is longer than 1" },
        { "5 joystick 0.8 0.602", "path.txt:1: the joystick direction 0.8 0.602 is longer than 1" },
        { "5 key", "path.txt:1: key takes a name and down or up" },
        { "5 key 65 down", "path.txt:1: unknown key \"65\"" },
        { "5 key Banana", "path.txt:1: unknown key \"Banana\"" },
        { "5 key W sideways", "path.txt:1: a key is down or up, not \"sideways\"" },
        { "5 release now", "path.txt:1: release takes nothing after it" },
    };

    [Theory]
    [MemberData(nameof(GoodScripts))]
    public void Good_lines_become_steps_in_frame_order(string text, string expected)
    {
        var script = InputScript.Parse(text, "path.txt", out var error);
        Assert.Null(error);
        // Invariant formatting keeps the decimal point whatever the culture of the machine.
        Assert.Equal(expected, string.Join("|", script!.Steps.Select(s =>
            FormattableString.Invariant($"{s.Frame} {s.Action} {s.Key} {s.Direction.X},{s.Direction.Y} line {s.Line}"))));
    }

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_bad_line_fails_the_script_with_its_line_number(string text, string expected)
    {
        Assert.Null(InputScript.Parse(text, "path.txt", out var error));
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void A_unit_direction_rounded_to_three_decimals_is_taken_at_length_one()
    {
        // 0.974² + 0.227² is 1.0002: a unit direction as people write it down.
        var script = InputScript.Parse("5 joystick 0.974 -0.227", "path.txt", out var error);

        Assert.Null(error);
        var direction = Assert.Single(script!.Steps).Direction;
        // The written direction is about 1.0001 long, which would fail at five decimals, so the
        // parser must have scaled it. The ratio of Y to X shows that the heading stayed the same.
        Assert.Equal(1f, direction.Length(), 5);
        Assert.Equal(-0.227f / 0.974f, direction.Y / direction.X, 5);
    }

    [Fact]
    public void A_missing_file_is_a_reason_not_a_crash()
    {
        // The random part ensures that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), "no-such-input-" + Guid.NewGuid().ToString("N") + ".txt");
        Assert.Null(InputScript.Load(path, out var error));
        Assert.StartsWith(path + ": ", error);
    }

    [Fact]
    public void A_played_script_reaches_key_reads_and_the_stick_at_its_frames()
    {
        using var session = new HeadlessSession();
        var script = InputScript.Parse("""
            2 joystick 0.6 -0.8
            3 key P
            4 key W down
            6 release
            """, "path", out _)!;
        InputState.Play(script);
        var seen = new List<string>();
        for (var frame = 1; frame <= 7; frame++)
        {
            // The player's own keyboard holds D over frames 5 and 6 (6 is after the release: D stays the player's).
            Array.Clear(session.Backend.NextInput.Keys);
            // Clearing the array lifts the keys of the previous frame, so D is held in frames 5
            // and 6 and up again in 7.
            if (frame is 5 or 6 or 7)
                session.Backend.NextInput.Keys[(int)Key.D] = frame != 7;
            // The keys have to be set before the frame runs, since this call is what consumes
            // them.
            session.Frames(1);
            var stick = InputState.StickDirection;
            seen.Add(FormattableString.Invariant(
                $"{GameTime.FrameCount}:{stick.X:0.##},{stick.Y:0.##}{(InputState.GetKeyDown(Key.P) ? " P-down" : "")}{(InputState.GetKeyUp(Key.P) ? " P-up" : "")}{(InputState.GetKey(Key.W) ? " W" : "")}"));
        }
        // In frame 5 the script's stick wins over the held D. The release in frame 6 ends both the
        // script's stick and its W, so D alone gives 1,0. The P tap of frame 3 shows its up edge
        // in frame 4.
        Assert.Equal(
        [
            "1:0,0",
            "2:0.6,-0.8",
            "3:0.6,-0.8 P-down",
            "4:0.6,-0.8 P-up W",
            "5:0.6,-0.8 W",
            "6:1,0",
            "7:0,0",
        ], seen);
        // The last step ran in frame 6, and with no steps left the script counts as finished.
        Assert.False(InputState.IsPlayingScript);
    }

    /// <summary>
    /// Diagonals are scaled to length one, so W with D gives 0.7071 on both axes, and opposite keys
    /// cancel out.
    /// </summary>
    [Theory]
    [InlineData("W", 0f, 1f)]
    [InlineData("S", 0f, -1f)]
    [InlineData("A", -1f, 0f)]
    [InlineData("D", 1f, 0f)]
    [InlineData("WD", 0.7071f, 0.7071f)]
    [InlineData("AD", 0f, 0f)]
    [InlineData("", 0f, 0f)]
    public void Held_WASD_keys_are_the_desktop_stick(string keys, float x, float y)
    {
        using var session = new HeadlessSession();
        // Each character is the name of a Key member; an empty string presses nothing.
        foreach (var key in keys)
            session.Backend.NextInput.Keys[(int)Enum.Parse<Key>(key.ToString())] = true;
        session.Frames(1);
        var stick = InputState.StickDirection;
        Assert.Equal(x, stick.X, 3);
        Assert.Equal(y, stick.Y, 3);
    }
}
