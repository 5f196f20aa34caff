using System.Numerics;

namespace Platform.Input;

/// <summary>Raw input state of one frame, filled by the graphics backend (or by tests).</summary>
public sealed class InputSnapshot
{
    /// <summary>Indexed by <see cref="Key"/> value.</summary>
    public readonly bool[] Keys = new bool[InputState.KeySlots];

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition;

    /// <summary>The primary pointer button is held.</summary>
    public bool PointerDown;

    public void CopyTo(InputSnapshot other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        other.PointerPosition = PointerPosition;
        other.PointerDown = PointerDown;
    }

    public void Clear()
    {
        Array.Clear(Keys);
        PointerDown = false;
    }
}
