using System.Globalization;
using System.Numerics;

namespace Platform.Input;

/// <summary>
/// A scripted joystick and key path: timed lines played into the platform input, so everything that
/// reads the stick or the keys sees it as a player's hands. One step per line, "FRAME ACTION ...":
/// <code>
/// # comments start with #, blank lines are skipped
/// 120 joystick 0.0 1.0     stick direction x y (−1 … 1 each, y up, length at most 1), held until changed
/// 200 key W down           key held from this frame on ("up" lets it go)
/// 300 key P                key pressed for one frame: down at 300, up at 301
/// 360 release              stick centred, every scripted key up
/// </code>
/// FRAME is a frame number from 1 on, never smaller than the line before it; key names are those of
/// <see cref="Key"/> (case ignored: W, Space, Escape, F3). A line that is none of these fails the whole
/// script with its line number.
/// </summary>
public sealed class InputScript
{
    /// <summary>Longest joystick direction taken (as length 1): what rounding to three decimals leaves of a unit one.</summary>
    public const float MaxRoundedLength = 1.001f;

    private readonly InputScriptStep[] _steps;

    private InputScript(InputScriptStep[] steps) => _steps = steps;

    /// <summary>The steps in playing order (a one-frame key press is a down and an up step).</summary>
    public IReadOnlyList<InputScriptStep> Steps => _steps;

    /// <summary>Reads the script in <paramref name="path"/>; null with a reason ("FILE:LINE: ...") when it cannot be read or a line is wrong.</summary>
    public static InputScript? Load(string path, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = path + ": " + e.Message;
            return null;
        }
        return Parse(text, path, out error);
    }

    /// <summary>Parses the lines of <paramref name="text"/>; null with a reason naming <paramref name="source"/> and the line when one is wrong.</summary>
    public static InputScript? Parse(string text, string source, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<InputScriptStep>();
        var lastFrame = 1;
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
                continue;
            var reason = ParseLine(line, number, lastFrame, steps, out var frame);
            if (reason != null)
            {
                error = source + ":" + number.ToString(CultureInfo.InvariantCulture) + ": " + reason;
                return null;
            }
            lastFrame = frame;
        }
        error = null;
        // Stable: the up of a one-frame press lands after steps of its own frame written later.
        steps.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        return new InputScript(steps.ToArray());
    }

    private static string? ParseLine(string line, int number, int lastFrame, List<InputScriptStep> steps, out int frame)
    {
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame < 1)
            return "a line starts with a frame number of 1 or more, not \"" + words[0] + "\"";
        if (frame < lastFrame)
            return "frame " + frame.ToString(CultureInfo.InvariantCulture) + " comes before the frame of an earlier line (" + lastFrame.ToString(CultureInfo.InvariantCulture) + ")";
        if (words.Length < 2)
            return "frame " + words[0] + " has no action (joystick, key or release)";
        switch (words[1].ToLowerInvariant())
        {
            case "joystick":
                if (words.Length != 4 || !TryAxis(words[2], out var x) || !TryAxis(words[3], out var y))
                    return "joystick takes two numbers from -1 to 1: FRAME joystick X Y";
                var direction = new Vector2(x, y);
                // A unit direction written with three decimals may come out a little longer than 1
                // (0.974 -0.227); such a one is taken at length 1.
                var length = direction.Length();
                if (length > MaxRoundedLength)
                    return "the joystick direction " + words[2] + " " + words[3] + " is longer than 1";
                if (length > 1)
                    direction /= length;
                steps.Add(new InputScriptStep(frame, InputScriptAction.Joystick, Key.None, direction, number));
                return null;
            case "key":
                if (words.Length is < 3 or > 4)
                    return "key takes a name and down or up: FRAME key NAME [down|up]";
                if (!TryKey(words[2], out var key))
                    return "unknown key \"" + words[2] + "\"";
                if (words.Length == 3)
                {
                    steps.Add(new InputScriptStep(frame, InputScriptAction.KeyDown, key, Vector2.Zero, number));
                    steps.Add(new InputScriptStep(frame + 1, InputScriptAction.KeyUp, key, Vector2.Zero, number));
                    return null;
                }
                var state = words[3].ToLowerInvariant();
                if (state is not ("down" or "up"))
                    return "a key is down or up, not \"" + words[3] + "\"";
                steps.Add(new InputScriptStep(frame, state == "down" ? InputScriptAction.KeyDown : InputScriptAction.KeyUp, key, Vector2.Zero, number));
                return null;
            case "release":
                if (words.Length != 2)
                    return "release takes nothing after it";
                steps.Add(new InputScriptStep(frame, InputScriptAction.Release, Key.None, Vector2.Zero, number));
                return null;
            default:
                return "unknown action \"" + words[1] + "\" (joystick, key or release)";
        }
    }

    private static bool TryAxis(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && value is >= -1f and <= 1f;

    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        // Names only: Enum.TryParse would take numbers too.
        return name.Length > 0 && char.IsLetter(name[0])
            && Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
