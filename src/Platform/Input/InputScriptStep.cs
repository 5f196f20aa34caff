using System.Numerics;

namespace Platform.Input;

/// <summary>
/// One step of an <see cref="InputScript"/>: at the start of frame <see cref="Frame"/> (the first frame is 1),
/// <see cref="Action"/> with its <see cref="Key"/> or stick <see cref="Direction"/> (y up, length at most 1).
/// <see cref="Line"/> is the line of the file it came from.
/// </summary>
public readonly record struct InputScriptStep(int Frame, InputScriptAction Action, Key Key, Vector2 Direction, int Line);
