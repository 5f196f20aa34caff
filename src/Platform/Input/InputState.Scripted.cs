using System.Numerics;
using Platform.Engine;

namespace Platform.Input;

/// <summary>
/// The scripted side of the input and the desktop's stick: an <see cref="InputScript"/> played step by
/// step at the start of each frame, its held keys merged into the polled ones (so key reads and their
/// edges see them as pressed by a player), and <see cref="StickDirection"/>, the movement stick of a
/// phone without a touch: the script's direction, or W, A, S and D held on the keyboard.
/// </summary>
public static partial class InputState
{
    private static readonly bool[] _scriptedKeys = new bool[KeySlots];
    private static InputScript? _script;
    private static int _nextStep;
    private static Vector2 _scriptedStick;

    /// <summary>
    /// The stick direction this frame, y up, length at most 1: the scripted direction while the script holds
    /// one, else from W, A, S and D (W up, D right; two keys give a diagonal of length 1); zero without either.
    /// </summary>
    public static Vector2 StickDirection
    {
        get
        {
            if (_scriptedStick != Vector2.Zero)
                return _scriptedStick;
            var x = (IsDown(_current, Key.D) ? 1f : 0f) - (IsDown(_current, Key.A) ? 1f : 0f);
            var y = (IsDown(_current, Key.W) ? 1f : 0f) - (IsDown(_current, Key.S) ? 1f : 0f);
            var keys = new Vector2(x, y);
            return keys == Vector2.Zero ? keys : Vector2.Normalize(keys);
        }
    }

    /// <summary>True while a script is set and has steps left to play.</summary>
    public static bool IsPlayingScript => _script != null && _nextStep < _script.Steps.Count;

    /// <summary>
    /// Plays <paramref name="script"/> from the next frame on (null stops it and lets everything it holds go);
    /// its frame numbers count the engine's frames (<see cref="GameTime.FrameCount"/>).
    /// </summary>
    public static void Play(InputScript? script)
    {
        ResetScript();
        _script = script;
    }

    /// <summary>Applies the steps due by this frame, then merges the keys the script holds into the polled ones.</summary>
    private static void ApplyScript()
    {
        var script = _script;
        if (script == null)
            return;
        var steps = script.Steps;
        while (_nextStep < steps.Count && steps[_nextStep].Frame <= GameTime.FrameCount)
        {
            var step = steps[_nextStep++];
            EngineLog.Info("Scripted input:line " + step.Line + " " + step.Action + " at frame " + GameTime.FrameCount);
            switch (step.Action)
            {
                case InputScriptAction.Joystick:
                    _scriptedStick = step.Direction.Length() > 1f ? Vector2.Normalize(step.Direction) : step.Direction;
                    break;
                case InputScriptAction.KeyDown:
                    _scriptedKeys[(int)step.Key] = true;
                    break;
                case InputScriptAction.KeyUp:
                    _scriptedKeys[(int)step.Key] = false;
                    break;
                case InputScriptAction.Release:
                    _scriptedStick = Vector2.Zero;
                    Array.Clear(_scriptedKeys);
                    break;
            }
        }
        for (var i = 0; i < KeySlots; i++)
        {
            if (_scriptedKeys[i])
                _current.Keys[i] = true;
        }
    }

    private static void ResetScript()
    {
        _script = null;
        _nextStep = 0;
        _scriptedStick = Vector2.Zero;
        Array.Clear(_scriptedKeys);
    }
}
