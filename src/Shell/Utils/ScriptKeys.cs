using System.Collections.Frozen;
using Platform.Input;
using Platform.Lua;

namespace Assets.Script.Utils;

/// <summary>
/// The keyboard for scripts, by key name ("P", "Escape", "N", "Digit1", "F1", ...; the names of
/// <see cref="Key"/>, case ignored): held, pressed this frame, released this frame. The same input a
/// player's keys or a scripted input path feed. An unknown name is never down. Main thread only.
/// </summary>
[ScriptFacing]
public static class ScriptKeys
{
    private static readonly FrozenDictionary<string, Key> _keys = Enum.GetValues<Key>()
        .Where(key => key != Key.None)
        .ToFrozenDictionary(key => key.ToString(), key => key, StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(string? name) => Find(name) is { } key && InputState.GetKey(key);

    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(string? name) => Find(name) is { } key && InputState.GetKeyDown(key);

    /// <summary>Whether the key went up this frame.</summary>
    public static bool GetKeyUp(string? name) => Find(name) is { } key && InputState.GetKeyUp(key);

    private static Key? Find(string? name) => name != null && _keys.TryGetValue(name, out var key) ? key : null;
}
