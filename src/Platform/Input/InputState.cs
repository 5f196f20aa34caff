using System.Numerics;

namespace Platform.Input;

/// <summary>
/// Keys and the pointer as of the current frame, with the edges since the previous one. The pointer
/// stands in for touch 0: pressing it begins a touch, moving while held moves it, releasing ends it.
/// Main thread only.
/// </summary>
public static partial class InputState
{
    internal const int KeySlots = 512;

    private static readonly InputSnapshot _current = new();
    private static readonly InputSnapshot _previous = new();
    private static readonly InputSnapshot _injected = new();
    private static bool _hasInjection;

    public static Vector2 PointerPosition => _current.PointerPosition;

    /// <summary>Pointer movement since the previous frame.</summary>
    public static Vector2 PointerDelta => _current.PointerPosition - _previous.PointerPosition;

    public static bool GetKey(Key key) => IsDown(_current, key);

    public static bool GetKeyDown(Key key) => IsDown(_current, key) && !IsDown(_previous, key);

    public static bool GetKeyUp(Key key) => !IsDown(_current, key) && IsDown(_previous, key);

    public static bool GetPointer() => _current.PointerDown;

    public static bool GetPointerDown() => _current.PointerDown && !_previous.PointerDown;

    public static bool GetPointerUp() => !_current.PointerDown && _previous.PointerDown;

    /// <summary>1 while the pointer is held or in the frame it was released, else 0.</summary>
    public static int TouchCount => _current.PointerDown || _previous.PointerDown ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch");
        var phase = GetPointerDown() ? TouchPhase.Began
            : GetPointerUp() ? TouchPhase.Ended
            : PointerDelta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, _current.PointerPosition, PointerDelta, phase);
    }

    /// <summary>Overrides the next frame's pointer (scripted input and tests); keys keep their polled state.</summary>
    public static void InjectPointer(Vector2 position, bool down)
    {
        _injected.PointerPosition = position;
        _injected.PointerDown = down;
        _hasInjection = true;
    }

    /// <summary>Starts a frame: the current state becomes the previous one and the backend fills the new one.</summary>
    internal static void BeginFrame(Rendering.IGraphicsBackend? backend)
    {
        _current.CopyTo(_previous);
        if (backend != null)
            backend.PollInput(_current);
        if (_hasInjection)
        {
            _current.PointerPosition = _injected.PointerPosition;
            _current.PointerDown = _injected.PointerDown;
            _hasInjection = false;
        }
        ApplyScript();
    }

    /// <summary>Sets a key for the current frame (tests and the recording backend).</summary>
    internal static void SetKey(Key key, bool down) => _current.Keys[(int)key] = down;

    internal static void Reset()
    {
        _current.Clear();
        _previous.Clear();
        _hasInjection = false;
        ResetScript();
    }

    private static bool IsDown(InputSnapshot snapshot, Key key)
    {
        var index = (int)key;
        return (uint)index < KeySlots && snapshot.Keys[index];
    }
}
