using Platform.Input;
using Platform.Lua;

namespace Assets.Script.Utils;

/// <summary>
/// The keyboard for scripts, keys named as the platform names them ("W", "Space", "Escape", "F3"): held
/// this frame, or pressed in this frame. An unknown name is never down. Main thread only.
/// </summary>
[ScriptFacing]
public static class ScriptKeys
{
    private static readonly Dictionary<string, Key> _keys = BuildNames();

    /// <summary>True while the key is held.</summary>
    public static bool IsDown(string name) => _keys.TryGetValue(name ?? string.Empty, out var key) && InputState.GetKey(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool WasPressed(string name) => _keys.TryGetValue(name ?? string.Empty, out var key) && InputState.GetKeyDown(key);

    private static Dictionary<string, Key> BuildNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.Ordinal);
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != Key.None)
                names[key.ToString()] = key;
        }
        return names;
    }
}
