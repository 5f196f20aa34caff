using System.Numerics;

namespace Platform.Input;

/// <summary>One finger on the screen; on the desktop the pointer is finger 0.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
