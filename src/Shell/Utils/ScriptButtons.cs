using System.Numerics;
using Platform.Engine;
using Platform.Input;
using Platform.Lua;

namespace Assets.Script.Utils;

/// <summary>
/// Named buttons that scripts draw themselves (with <see cref="ScriptCanvas"/>): a script declares each
/// button's screen rectangle every frame it shows it, and learns whether it was pressed, by a click or
/// tap released inside it or by a scripted press (the executable's <c>--press NAME@FRAME</c>). A button
/// not declared in the last two frames cannot be pressed. Main thread only.
/// </summary>
[ScriptFacing]
public static class ScriptButtons
{
    /// <summary>Buttons kept at most, so a script naming a new button every frame cannot grow the table without end.</summary>
    public const int MaxButtons = 256;

    private static readonly Dictionary<string, Declared> _buttons = new(StringComparer.Ordinal);

    /// <summary>
    /// Declares button <paramref name="name"/> at the given rectangle (screen pixels) for this frame;
    /// true once for each press that landed on it since its last declaration.
    /// </summary>
    public static bool Button(string name, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        var frame = GameTime.FrameCount;
        _buttons.TryGetValue(name, out var previous);
        var pressed = previous.Pending;
        if (!pressed && InputState.GetPointerUp())
            pressed = Contains(InputState.PointerPosition, x, y, width, height);
        if (_buttons.Count >= MaxButtons && previous.Frame == 0)
            Sweep(frame);
        _buttons[name] = new Declared(frame, false);
        return pressed;
    }

    /// <summary>
    /// Presses the button of that name as a click would; false when no script showed it in the last two
    /// frames. The script sees the press at its next declaration.
    /// </summary>
    public static bool Press(string name)
    {
        if (name == null || !_buttons.TryGetValue(name, out var declared) || GameTime.FrameCount - declared.Frame > 1)
            return false;
        _buttons[name] = declared with { Pending = true };
        return true;
    }

    /// <summary>Whether a button of that name was declared in the last two frames.</summary>
    public static bool IsShown(string name) =>
        name != null && _buttons.TryGetValue(name, out var declared) && GameTime.FrameCount - declared.Frame <= 1;

    /// <summary>Forgets every button (a new Lua state, or tests).</summary>
    [ScriptHidden]
    public static void Clear() => _buttons.Clear();

    private static void Sweep(int frame)
    {
        foreach (var (name, declared) in _buttons.ToArray())
        {
            if (frame - declared.Frame > 1)
                _buttons.Remove(name);
        }
    }

    private readonly record struct Declared(int Frame, bool Pending);

    private static bool Contains(Vector2 point, int x, int y, int width, int height) =>
        point.X >= x && point.X < x + width && point.Y >= y && point.Y < y + height;
}
